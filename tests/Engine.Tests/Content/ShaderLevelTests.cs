/*
 * Checks how a shader picks what it draws with: a level under the LOD caps, a fallback shader, a
 * keyword mask and the passes a material leaves switched on. TrySelect looks through the shader's
 * own levels first and turns to the fallback, found by name, when none fits. Caps, global keywords
 * and global values are static state on Shader, shared by all shaders, and EngineReset.All puts
 * caps and values back to their defaults.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Content;

/// <summary>Which level of a shader a draw takes under the LOD caps, its fallback, and which keywords it is drawn with.</summary>
public sealed class ShaderLevelTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    private static ShaderPass Pass(string name) => new(name, "void main() {}");

    /// <summary>
    /// Two levels, 300 and 100, are the thresholds that the cap values in the tests are chosen
    /// around. The order of the two keywords is also the order in which KeywordsOf lists them.
    /// </summary>
    private static Shader Terrain(string? fallback = null) =>
        new("World/Terrain", [new ShaderLevel(300, [Pass("High")]), new ShaderLevel(100, [Pass("Low")])], ["WORLD_FOG", "TREE_SWAY"], 2000, fallback);

    // Loads shaders through a bundle so that Find answers them by their declared names.
    private static Shader[] Loaded(params Shader[] shaders)
    {
        var w = new BundleWriter("shaders");
        // Only the asset key has its slash replaced: "World/Plain" is stored as
        // "World_Plain.shader", while Find still goes by the declared name.
        foreach (Shader s in shaders) w.AddShader(s.Name.Replace('/', '_') + ".shader", s);
        Bundle b = Bundle.OpenBytes(w.ToBytes())!;
        // Loads at once and in the order of the arguments, so callers can pick the results by
        // index. They hold on to the array to keep the shaders alive.
        return shaders.Select(s => b.Load<Shader>(s.Name.Replace('/', '_') + ".shader")!).ToArray();
    }

    /// <summary>
    /// The lower of the two caps decides, and a level equal to it still fits. With 1000 and 200 the
    /// level 300 is passed over and 100 is taken; at 100 "Low" still draws, at 99 nothing does.
    /// </summary>
    [Theory]
    [InlineData(1000, int.MaxValue, "High")]
    [InlineData(300, int.MaxValue, "High")]
    [InlineData(200, int.MaxValue, "Low")]
    [InlineData(50, int.MaxValue, null)]
    [InlineData(1000, 200, "Low")]     // the global cap holds as well as the shader's own
    [InlineData(int.MaxValue, 100, "Low")]
    [InlineData(int.MaxValue, 99, null)]
    public void ADrawTakesTheFirstLevelUnderBothCaps(int own, int global, string? pass)
    {
        Shader terrain = Terrain();
        terrain.MaximumLOD = own;
        Shader.GlobalMaximumLOD = global;

        bool draws = terrain.TrySelect(out Shader drawn, out ShaderLevel? level);

        Assert.Equal(pass is not null, draws);
        if (pass is null) return;
        Assert.Same(terrain, drawn);
        Assert.Equal(pass, level!.Passes[0].Name);
    }

    [Fact]
    public void BelowEveryLevelTheFallbackDrawsElseNothingWithOneWarningUntilACapChanges()
    {
        var plain = new Shader("World/Plain", [new ShaderLevel(50, [Pass("Plain")])]);
        Shader[] shaders = Loaded(Terrain("World/Plain"), plain);
        Shader withFallback = shaders[0];
        Shader fallback = shaders[1];

        // A cap of 60 rules out both 300 and 100, while the fallback's only level, 50, remains
        // within reach.
        withFallback.MaximumLOD = 60;
        Assert.True(withFallback.TrySelect(out Shader drawn, out ShaderLevel? level));
        Assert.Same(fallback, drawn);
        Assert.Equal("Plain", level!.Passes[0].Name);

        // The fallback's own cap counts for it, and the global cap for both.
        Shader.GlobalMaximumLOD = 40;
        // The global cap of 40 now rules out the fallback's level 50 too. Three failed attempts
        // give one warning, so a draw repeated each frame does not flood the log.
        for (int i = 0; i < 3; i++) Assert.False(withFallback.TrySelect(out _, out _));
        Assert.Single(_world.Logged, l => l.Type == LogType.Warning && l.Message.Contains("World/Terrain") && l.Message.Contains("LOD 40"));
        // A changed cap allows one new warning, although the outcome is the same as before.
        Shader.GlobalMaximumLOD = 30;
        Assert.False(withFallback.TrySelect(out _, out _));
        Assert.Equal(2, _world.Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains("World/Terrain")));

        // A fallback name nothing answers to draws nothing as well.
        Shader.GlobalMaximumLOD = int.MaxValue;
        // This shader fails by its own cap, 10 against a level of 300, and its fallback name finds
        // nothing.
        var orphan = new Shader("Orphan", [new ShaderLevel(300, [Pass("P")])], fallback: "Missing") { MaximumLOD = 10 };
        Assert.False(orphan.TrySelect(out _, out _));
        Assert.Contains(_world.Logged, l => l.Type == LogType.Warning && l.Message.Contains("Orphan") && l.Message.Contains("Missing"));
        GC.KeepAlive(shaders);
    }

    [Fact]
    public void KeywordsAreTheMaterialsAndTheGlobalOnesThatTheShaderDeclares()
    {
        Shader terrain = Terrain();
        var m = new Material("m", terrain.Name);
        Assert.Equal(0, terrain.KeywordMask(m));

        m.EnableKeyword("TREE_SWAY");
        m.EnableKeyword("NOT_DECLARED");
        Shader.EnableKeyword("WORLD_FOG");
        Shader.EnableKeyword("ALSO_NOT_DECLARED");
        int mask = terrain.KeywordMask(m);
        // The names come in the order the shader declares them: TREE_SWAY was enabled first and is
        // still listed second. Names it does not declare leave no trace in the mask.
        Assert.Equal(["WORLD_FOG", "TREE_SWAY"], terrain.KeywordsOf(mask));

        // The same keyword from both sides counts once; switching the global off leaves the material's.
        m.EnableKeyword("WORLD_FOG");
        Assert.Equal(mask, terrain.KeywordMask(m));
        // WORLD_FOG is switched off on both sides before it is expected to be gone; TREE_SWAY
        // stays enabled on the material.
        Shader.DisableKeyword("WORLD_FOG");
        m.DisableKeyword("WORLD_FOG");
        Assert.Equal(["TREE_SWAY"], terrain.KeywordsOf(terrain.KeywordMask(m)));
        // A copied material takes the enabled keywords with it.
        Assert.Equal(["TREE_SWAY"], terrain.KeywordsOf(terrain.KeywordMask(new Material(m))));
        Shader.EnableKeyword("WORLD_FOG");
        // Without a material only the global keywords count.
        Assert.Equal(["WORLD_FOG"], terrain.KeywordsOf(terrain.KeywordMask(null)));
    }

    [Fact]
    public void LevelsGoDownAndPassesAreSwitchedByTagOrName()
    {
        // Levels must fall strictly, so rising and equal values are both refused. Selection takes
        // the first level that fits; with 100 before 300, the better level would never be reached.
        Assert.Throws<ArgumentException>(() => new Shader("s", [new ShaderLevel(100, [Pass("a")]), new ShaderLevel(300, [Pass("b")])]));
        Assert.Throws<ArgumentException>(() => new Shader("s", [new ShaderLevel(100, [Pass("a")]), new ShaderLevel(100, [Pass("b")])]));
        Assert.Throws<ArgumentException>(() => new ShaderLevel(100, []));

        // The tagged pass is switched by its tag "Always", the untagged one by its name "Forward".
        var shadow = new ShaderPass("ShadowCaster", "void main() {}", tag: "Always");
        var forward = new ShaderPass("Forward", "void main() {}");
        var m = new Material("m", "s");
        int version = m.Version;
        m.SetShaderPassEnabled("Always", false);
        Assert.False(m.DrawsPass(shadow));
        Assert.True(m.DrawsPass(forward));
        m.SetShaderPassEnabled("Always", false);
        // Two calls with the same value raise the version only once, so it tells of real changes.
        Assert.Equal(version + 1, m.Version);
        m.SetShaderPassEnabled("Forward", false);
        Assert.False(m.DrawsPass(forward));
        Assert.False(new Material(m).DrawsPass(forward));
        m.SetShaderPassEnabled("Always", true);
        Assert.True(m.DrawsPass(shadow));
        Assert.True(m.GetShaderPassEnabled("Always"));
    }

    [Fact]
    public void GlobalValuesAreCopiedInAndEachKindReadsOnlyItsOwn()
    {
        float[] sway = [1f, 2f, 3f];
        Shader.SetGlobalFloatArray("_WorldWind", sway);
        // Changing the caller's array afterwards must not reach the stored value.
        sway[0] = 99f;
        Assert.Equal([1f, 2f, 3f], Shader.GetGlobalFloatArray("_WorldWind").ToArray());

        int version = Shader.GlobalVersion;
        // This is a new array with equal contents, so the comparison goes by value and the version
        // stays.
        Shader.SetGlobalFloatArray("_WorldWind", [1f, 2f, 3f]);
        Assert.Equal(version, Shader.GlobalVersion);

        Shader.SetGlobalInt("_Count", 7);
        Shader.SetGlobalColor("_Sky", Color.Red);
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        Shader.SetGlobalMatrix("_Ground2World", m);
        Assert.Equal(7, Shader.GetGlobalInt("_Count"));
        // A colour is stored as a vector and can be read back as one.
        Assert.Equal(Color.Red.ToVector4(), Shader.GetGlobalVector("_Sky"));
        Assert.Equal(m, Shader.GetGlobalMatrix("_Ground2World"));
        // Asking for a name with the wrong kind gives that kind's default: identity for a matrix,
        // 0 for a float, an empty span for an array. Nothing is converted and nothing is thrown.
        Assert.Equal(Matrix4x4.Identity, Shader.GetGlobalMatrix("_Sky"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_Ground2World"));
        Assert.True(Shader.GetGlobalVectorArray("_WorldWind").IsEmpty);

        EngineReset.All();
        Assert.True(Shader.GetGlobalFloatArray("_WorldWind").IsEmpty);
        Assert.Equal(int.MaxValue, Shader.GlobalMaximumLOD);
    }

    public void Dispose() => _world.Dispose();
}
