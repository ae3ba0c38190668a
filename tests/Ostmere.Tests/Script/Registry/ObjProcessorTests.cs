/*
 * Pins down the generic registry of engine objects, where an object's id is its own InstanceId and
 * each component type has a separate table. Tests register through RegistryHelpers.GoId or
 * RegistInstanceID and compare Get, which returns whatever entry is stored, with IsValid, which
 * also asks whether the object is still alive. The exact Count checks rely on the Registry world
 * giving each test empty tables.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

public sealed class ObjProcessorTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Registry);

    [Fact]
    public void AnObjectIsRegisteredUnderItsInstanceIdOnce()
    {
        var go = new SceneObject("one");

        int id = RegistryHelpers.GoId(go);

        Assert.Equal(go.InstanceId, id);
        Assert.Equal(id, RegistryHelpers.GoId(go));
        Assert.Equal(1, ObjProcessor<SceneObject>.Count);
        Assert.Same(go, ObjProcessor<SceneObject>.Get(id));
        // NULL_INST_ID and -1 both stand for no object, so a real id must equal neither.
        Assert.NotEqual(ObjProcessor<SceneObject>.NULL_INST_ID, id);
        Assert.NotEqual(-1, id);
    }

    [Fact]
    public void AnObjectAndItsTransformHaveDifferentIdsInTheirRegistries()
    {
        var go = new SceneObject("pair");

        int goId = RegistryHelpers.GoId(go);
        int transformId = ObjProcessor<Transform>.RegistInstanceID(go.Transform);

        Assert.NotEqual(goId, transformId);
        Assert.Same(go.Transform, ObjProcessor<Transform>.Get(transformId));
        // The tables are separate per type: the scene object's id finds nothing among the
        // transforms.
        Assert.Null(ObjProcessor<Transform>.Get(goId));
    }

    [Fact]
    public void NothingAndDestroyedObjectsRegisterAsMinusOneAndStoreNothing()
    {
        var dead = new SceneObject("dead");
        EngineObject.DestroyImmediate(dead);

        Assert.Equal(-1, ObjProcessor<SceneObject>.RegistInstanceID(null));
        Assert.Equal(-1, RegistryHelpers.GoId(dead));
        Assert.Equal(0, ObjProcessor<SceneObject>.Count);
    }

    [Fact]
    public void ADestroyedObjectKeepsItsStaleEntryWhichNoLongerCountsAsValid()
    {
        var go = new SceneObject("stale");
        int id = RegistryHelpers.GoId(go);

        EngineObject.DestroyImmediate(go);
        // Unregistering comes after the destruction and has no effect: the entry is still there
        // below, and Clear is what removes it.
        ObjProcessor<SceneObject>.UnRegistInstanceID(go);

        Assert.Same(go, ObjProcessor<SceneObject>.Get(id));
        Assert.Equal(0, ObjProcessor<SceneObject>.IsValid(id));
        ObjProcessor<SceneObject>.Clear();
        Assert.Null(ObjProcessor<SceneObject>.Get(id));
    }

    /// <summary>
    /// Live, Destroyed and Unregistered start from a registered object; None and Nothing use the
    /// two ids that mean no object, NULL_INST_ID and -1.
    /// </summary>
    public enum IdCase { Live, Destroyed, Unregistered, None, Nothing }

    [Theory]
    [InlineData(IdCase.Live, 1)]
    [InlineData(IdCase.Destroyed, 0)]
    [InlineData(IdCase.Unregistered, 0)]
    [InlineData(IdCase.None, 0)]
    [InlineData(IdCase.Nothing, 0)]
    public void IsValidAnswersOneOnlyForALiveRegisteredObject(IdCase which, int expected)
    {
        var go = new SceneObject("case");
        int id = which switch
        {
            IdCase.None => ObjProcessor<SceneObject>.NULL_INST_ID,
            IdCase.Nothing => -1,
            _ => RegistryHelpers.GoId(go),
        };
        // The id was taken while the object was live and registered, so the expected 0 comes from
        // this change and not from a bad id.
        if (which == IdCase.Destroyed) EngineObject.DestroyImmediate(go);
        if (which == IdCase.Unregistered) ObjProcessor<SceneObject>.UnRegistInstanceID(go);

        Assert.Equal(expected, ObjProcessor<SceneObject>.IsValid(id));
    }

    public void Dispose() => _world.Dispose();
}
