/*
 * Checks what a Material stores and when its version moves, that a still canvas is not rebuilt by
 * a material refreshed each frame, and that seeded random numbers and the particles made from them
 * repeat. The material tests compare Version before and after a change, and the canvas test does
 * the same with the build and patch counts of its draw list. The particle test resets the engine
 * and builds a scene and host of its own for every run, so that whole runs can be compared.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class MaterialModelTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// The ids are kept in static fields and shared by tests that each have their own world, which
    /// works because a name keeps one id for the whole process.
    /// </summary>
    private static readonly int s_flowPow = Shader.PropertyToID("_flowPow");
    private static readonly int s_flowColor = Shader.PropertyToID("_flowColor");
    private static readonly int s_flowDir = Shader.PropertyToID("_flowDir");
    private static readonly int s_flowTex = Shader.PropertyToID("_flowTex");

    [Fact]
    public void ValuesSetByIdReadByNameAndBackAndTilingKeepsScaleAndOffsetApart()
    {
        var texture = new Texture2D(2, 2);
        var m = new Material("m", "DULM/UI/UIEx");
        m.SetFloat(s_flowPow, 2.5f);
        m.SetColor(s_flowColor, Color.Red);
        m.SetVector(s_flowDir, new Vector4(1, 2, 0, 0));
        m.SetTexture(s_flowTex, texture);

        // Written by id and read by name: both address the same entry.
        Assert.True(m.TryGet("_flowPow", out float pow));
        Assert.Equal(2.5f, pow);
        Assert.Equal(Color.Red, m.GetColor("_flowColor"));
        Assert.Equal(new Vector4(1, 2, 0, 0), m.GetVector(s_flowDir));
        Assert.Equal(Color.Red.ToVector4(), m.GetVector(s_flowColor)); // a colour reads as a vector too
        Assert.Same(texture, m.GetTexture("_flowTex"));
        // The names come in the order in which they were first set. No tiling has been set yet, so
        // there is no "_flowTex_ST" among them.
        Assert.Equal(["_flowPow", "_flowColor", "_flowDir", "_flowTex"], m.PropertyNames);
        // A missing float reads as 0, and the next line shows that reading it does not create the
        // property.
        Assert.Equal(0f, m.GetFloat("_never"));
        Assert.False(m.HasProperty(Shader.PropertyToID("_never")));
        Assert.Equal(MaterialPropertyKind.Texture, m.KindOf(s_flowTex));

        // Before any tiling is set the scale reads as one and the offset as zero.
        Assert.Equal(Vector2.One, m.GetTextureScale(s_flowTex));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_flowTex"));
        m.SetTextureOffset(s_flowTex, new Vector2(0.25f, 0.5f));
        m.SetTextureScale("_flowTex", new Vector2(2f, 3f));
        // Both share one vector, scale in X and Y, offset in Z and W. Each setter must therefore
        // keep the other half: the offset went in first and survives the later scale.
        Assert.Equal(new Vector4(2f, 3f, 0.25f, 0.5f), m.GetVector("_flowTex_ST"));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureOffset(s_flowTex));
        Assert.Equal(new Vector2(2f, 3f), m.GetTextureScale(s_flowTex));

        // A copy holds the same values under the same ids.
        var copy = new Material(m, "copy");
        Assert.Equal(2.5f, copy.GetFloat(s_flowPow));
        Assert.Equal(new Vector2(2f, 3f), copy.GetTextureScale("_flowTex"));
        Assert.Equal(m.PropertyNames, copy.PropertyNames);
    }

    [Fact]
    public void SettingWhatIsThereAlreadyLeavesTheMaterialCleanAndAnyRealChangeCounts()
    {
        var texture = new Texture2D(2, 2);
        var m = new Material("m", "DULM/UI/UIEx");
        // Writes each kind of state with fixed values, the way a script does that refreshes its
        // material every frame.
        void Refresh()
        {
            m.EnableKeyword("UI_FLOW");
            m.SetFloat(s_flowPow, 1f);
            m.SetColor(s_flowColor, Color.White);
            m.SetVector(s_flowDir, new Vector4(1, 1, 0, 0));
            m.SetTexture(s_flowTex, texture);
            m.SetTextureOffset(s_flowTex, Vector2.Zero);
            m.SetTextureScale(s_flowTex, Vector2.One);
            m.DisableKeyword("UI_CIRCLE");
            m.RenderQueue = 3000;
            m.ShaderName = "DULM/UI/UIEx";
        }
        // The first call makes real changes, so the version to compare with is read only after it.
        Refresh();
        int version = m.Version;
        for (int frame = 0; frame < 5; frame++) Refresh();
        Assert.Equal(version, m.Version);

        // Each real change counts once.
        (string What, Action Change)[] changes =
        [
            ("float", () => m.SetFloat(s_flowPow, 2f)),
            ("colour", () => m.SetColor(s_flowColor, Color.Red)),
            ("vector", () => m.SetVector(s_flowDir, new Vector4(0, 1, 0, 0))),
            ("texture", () => m.SetTexture(s_flowTex, null)),
            ("offset", () => m.SetTextureOffset(s_flowTex, new Vector2(0.5f, 0f))),
            ("keyword on", () => m.EnableKeyword("UI_CIRCLE")),
            ("keyword off", () => m.DisableKeyword("UI_FLOW")),
            ("queue", () => m.RenderQueue = 3001),
            ("shader", () => m.ShaderName = "DULM/UI/UIExAdd"),
            ("kind", () => m.SetVector(s_flowPow, new Vector4(2f, 0, 0, 0))),
        ];
        // The changes run in order on one material, each starting from what Refresh and the
        // earlier ones left. The last one stores (2, 0, 0, 0) where the float 2 was: a new kind
        // under the same id counts as a change too.
        foreach (var (what, change) in changes)
        {
            int before = m.Version;
            change();
            Assert.True(m.Version == before + 1, what + " did not count as one change");
            // The same action again now finds its own value in place and must leave the version
            // alone.
            change();
            Assert.True(m.Version == before + 1, what + " counted again when set to the same value");
        }
    }

    [Fact]
    public void AStillScreenWhoseImageMaterialIsRefreshedEveryFrameIsNotRebuilt()
    {
        Canvas canvas = UiFixture.Canvas();
        Image image = UiFixture.ImageBox(canvas.Transform, "pic", 0, 0, 100, 100);
        var other = UiFixture.ImageBox(canvas.Transform, "plain", 100, 0, 100, 100);
        var m = new Material("RunTimeInstanceMaterial", "DULM/UI/UIEx");
        image.Material = m;
        // The first frame builds the draw list; the counts read below are the baseline for the
        // still frames.
        _world.Host.StepFrame();
        CanvasDrawList list = canvas.DrawList;
        int builds = list.Builds, patches = list.Patches;
        // The material breaks the batch: the plain image after it draws in a batch of its own.
        Assert.Equal(2, list.Batches.Length);
        Assert.Same(m, list.Batches[0].Material);
        Assert.Null(list.Batches[1].Material);

        for (int frame = 0; frame < 10; frame++)
        {
            // In the first pass this keyword and the vector below are new, so the material does
            // change once; even then the list is neither rebuilt nor patched. The later passes set
            // what is already there.
            m.EnableKeyword("UI_CIRCLE");
            m.SetVector("_AtlasUV", new Vector4(0, 0, 1, 1));
            image.Material = m;
            _world.Host.StepFrame();
        }
        Assert.Equal(builds, list.Builds);
        Assert.Equal(patches, list.Patches);
        Assert.Same(other, list.Graphics[1]);
    }

    [Fact]
    public void ASeededSourceRepeatsItsSequenceAndKeepsToItsRanges()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        // Reseeding restarts the sequence from its beginning, whatever was drawn from the source
        // before.
        a.Reseed(7);
        var first = Enumerable.Range(0, 20).Select(_ => a.Value).ToArray();
        a.Reseed(7);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => a.Value).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => new RandomSource(8).Value).ToArray());

        var r = new RandomSource(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The upper end of an integer range is exclusive: -3 to 3 gives -3, -2, -1, 0, 1 and
            // 2.
            int v = r.Range(-3, 3);
            Assert.InRange(v, -3, 2);
            seen.Add(v);
            Assert.InRange(r.Range(2f, 5f), 2f, 5f);
            Assert.InRange(r.Value, 0f, 1f);
            Assert.True(r.InsideUnitSphere.Length() <= 1f);
        }
        // All six possible values turned up in the 2000 draws, both ends included.
        Assert.Equal(6, seen.Count);
        // A range that is empty or runs backwards gives its lower argument instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 1));
        // The lowest range of int with room for a single value: the result can only be
        // int.MinValue.
        Assert.Equal(int.MinValue, new RandomSource(3).Range(int.MinValue, int.MinValue + 1));
        // The sphere is filled, not only its shell or one octant.
        var points = Enumerable.Range(0, 4000).Select(_ => r.InsideUnitSphere).ToArray();
        // A point spread evenly through the sphere averages to 0 on each axis; one kept to the
        // positive octant would average well above 0.05.
        Assert.InRange(points.Average(p => p.X), -0.05, 0.05);
        // Half the radius holds 0.5³ = 1/8 of the volume, about 500 of the 4000 points. Points on
        // the shell alone would give 0.
        Assert.InRange(points.Count(p => p.Length() < 0.5f), 300, 700); // an eighth of the volume
    }

    [Fact]
    public void ParticlesLeaveTheirObjectInsideTheConeAtTheStartSpeedAndASeededSourceRepeatsThem()
    {
        // Builds the same scene from nothing for a given seed, so that two runs can differ only
        // through the random source.
        Particle[] Run(long seed)
        {
            // The reset has to come before the scene is built, since this runs several times
            // within one test.
            EngineReset.All();
            var so = new SceneObject("sparks");
            so.Transform.Position = new Vector3(3, 4, 5);
            // The cone points along the object's up axis: turned 90° about Z it points to -X.
            so.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            var system = so.AddComponent<ParticleSystem>();
            system.Random = new RandomSource(seed);
            system.EmissionRate = 100f;
            system.Lifetime = 2f;
            system.StartSpeed = 4f;
            system.StartSize = 0.3f;
            system.StartColor = Color.Yellow;
            system.ConeAngle = 20f;
            var host = new HeadlessHost();
            // 30 frames of 1/60 s make half a second, which at 100 particles per second is 50. The
            // lifetime of 2 s is longer, so none has died yet.
            host.StepFrames(30, 1f / 60f);
            var particles = new Particle[system.ParticleCount];
            // The array is exactly as long as the particle count, and GetParticles returns how
            // many it filled in.
            Assert.Equal(particles.Length, system.GetParticles(particles));
            return particles;
        }
        Particle[] one = Run(99);
        // Summing thirtieths of the half second in floats may leave the last particle just short
        // of its moment, so 49 is accepted too.
        Assert.InRange(one.Length, 49, 50);
        // The dot product of two unit vectors is the cosine of the angle between them, so being
        // inside the cone means a dot product of at least cos 20° ≈ 0.94.
        float cos20 = MathF.Cos(20f * MathF.PI / 180f);
        foreach (Particle p in one)
        {
            Assert.Equal(4f, p.Velocity.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), -Vector3.UnitX) >= cos20 - 1e-4f, "a particle left the cone: " + p.Velocity);
            // It moved from the object's position along its velocity for its age.
            Assert.Equal(0f, Vector3.Distance(new Vector3(3, 4, 5) + p.Velocity * p.Age, p.Position), 3);
            Assert.Equal(0.3f, p.Size);
            Assert.Equal(Color.Yellow, p.Color);
        }
        // Oldest first, and the directions differ.
        Assert.True(one[0].Age > one[^1].Age);
        Assert.True(one.Select(p => p.Velocity).Distinct().Count() > one.Length / 2);
        // Whole particles are compared here, with position, age, size and colour, not just their
        // directions.
        Assert.Equal(one, Run(99));
        Assert.NotEqual(one.Select(p => p.Velocity), Run(100).Select(p => p.Velocity));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(180f)]
    public void ConeDirectionsAreUnitVectorsWithinTheAngle(float angle)
    {
        var random = new RandomSource(5);
        // At 0° the limit is 0.9999, so the direction must practically be the axis. At 180° it is
        // below -1 and any direction passes, which leaves the length as the real check.
        float minDot = MathF.Cos(angle * MathF.PI / 180f) - 1e-4f;
        // A slanted axis, lying along none of the coordinate axes. It is normalized because the
        // dot product below is read as a cosine.
        Vector3 axis = Vector3.Normalize(new Vector3(1, 2, 3));
        for (int i = 0; i < 500; i++)
        {
            Vector3 d = ParticleSystem.ConeDirection(axis, angle, random);
            Assert.Equal(1f, d.Length(), 3);
            Assert.True(Vector3.Dot(d, axis) >= minDot);
        }
    }

    [Fact]
    public void AParticleRendererKeepsItsOwnMaterialApartFromTheShared()
    {
        var so = new SceneObject("fx");
        so.AddComponent<ParticleSystem>();
        var renderer = so.AddComponent<ParticleSystemRenderer>();
        var shared = new Material("UIParticle", "UI/Particle");
        renderer.SharedMaterial = shared;
        // Reading Material makes the renderer's own copy of the shared one and puts it in its
        // place.
        Material own = renderer.Material!;
        Assert.NotSame(shared, own);
        own.SetVector("_ClipRect", new Vector4(0, 0, 1, 1));
        Assert.False(shared.Has("_ClipRect"));
        // After the copy is made, SharedMaterial returns it as well, no longer the material
        // assigned above.
        Assert.Same(own, renderer.SharedMaterial);
        Assert.NotNull(renderer.System);
        // A particle renderer has no single quad to offer here, so the call reports false.
        Assert.False(renderer.TryGetQuad(out _));
    }

    public void Dispose() => _world.Dispose();
}
