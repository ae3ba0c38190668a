using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.Pools;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

/// <summary>
/// The sweep of destroyed objects' registry entries, run by the registry module every
/// <see cref="ObjRegistries.SweepInterval"/> frames, with the pools churning instances of "Spark"
/// (a root with the children "a" and "b").
/// </summary>
public sealed class RegistrySweepTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pool);

    private readonly ObjProcessorModule _module = new();

    public RegistrySweepTests()
    {
        _world.Pool.StartPools();
        ObjRegistries.ResetForTests();
    }

    private void Frame()
    {
        _world.Host.StepFrames(1, 1f / 30f);
        _module.DoUpdate(1f / 30f);
    }

    [Fact]
    public void ASweptIdAnswersNullAndInvalidAndIsNeverHandedOutAgain()
    {
        var go = new SceneObject("doomed");
        var child = new SceneObject("child");
        child.Transform.SetParent(go.Transform);
        int id = GOProcessor.RegistInstanceID(go);
        int childId = GOProcessor.FindChild(id, "child");
        int transformId = TransformProcessor.GetFromGO(childId);
        EngineObject.Destroy(go);
        Frame();

        // Destroyed, not yet swept: the stale entry still answers, as an invalid id.
        Assert.NotNull(GOProcessor.Get(id));
        Assert.Equal(0, GOProcessor.IsValid(id));

        for (int i = 1; i < ObjRegistries.SweepInterval; i++) Frame();

        Assert.Null(GOProcessor.Get(id));
        Assert.Null(GOProcessor.Get(childId));
        Assert.Null(TransformProcessor.Get(transformId));
        Assert.Equal(0, GOProcessor.IsValid(id));
        Assert.Equal("0 0 0 1", string.Join(" ", Rot(id)));
        var fresh = new SceneObject("fresh");
        Assert.DoesNotContain(GOProcessor.RegistInstanceID(fresh), new[] { id, childId, transformId });
    }

    [Fact]
    public void AMillionPoolCyclesKeepTheRegistriesBounded()
    {
        const int cycles = 1_000_000;
        const int cyclesPerFrame = 1_000;
        ObjectPool pool = _world.Pool.Pools.AddPool("Spark")!;
        int baseline = ObjRegistries.EntryCount;
        int peak = 0;
        var made = new HashSet<int>();

        for (int i = 0; i < cycles; i++)
        {
            int id = GOProcessor.PopOrInstWithID("Spark", 0, i % 7, 0, 0, 0, 0, 0, 1);
            made.Add(id);
            // What scripts do with a fresh instance: find its parts, which registers them too.
            int part = GOProcessor.FindChild(id, i % 2 == 0 ? "a" : "b");
            TransformProcessor.GetFromGO(part);
            GOProcessor.Cache(id, "Spark", true);
            if (i % cyclesPerFrame != cyclesPerFrame - 1) continue;
            // The pool's trimming destroys what waits, so the next frame makes new instances.
            pool.ClearUnUse();
            Frame();
            peak = Math.Max(peak, ObjRegistries.EntryCount);
        }

        // Every frame destroyed one instance with its parts: a thousand rounds of dead entries if nothing swept them.
        Assert.Equal(cycles / cyclesPerFrame, made.Count);
        Assert.InRange(peak - baseline, 0, 4 * (ObjRegistries.SweepInterval + 1));
        Assert.Equal(0, pool.AllocatedCount);
    }

    private static float[] Rot(int id)
    {
        GOProcessor.GetRot(id, out float x, out float y, out float z, out float w);
        return [x, y, z, w];
    }

    public void Dispose() => _world.Dispose();
}
