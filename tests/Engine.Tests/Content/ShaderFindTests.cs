/*
 * Checks how Shader.Find resolves a name, and what materials and renderers take from their shader
 * or material. Find prefers a shader loaded from a bundle to a registered built-in of the same
 * name, and answers null when neither exists.
 */
using Engine.Tests.World;

namespace Engine.Tests.Content;

public sealed class ShaderFindTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    [Fact]
    public void FindAnswersLoadedShadersThenBuiltInOnesAndNothingElse()
    {
        Assert.Null(Shader.Find("Sprites/Tinted"));
        Assert.Null(Shader.Find("Default"));           // headless: no built-in programs

        Shader.RegisterBuiltIn("Default");
        Shader builtIn = Shader.Find("Default")!;
        Assert.Equal(Shader.BuiltInSource, builtIn.Source);
        // Repeated lookups give one shared instance, not a new shader each time.
        Assert.Same(builtIn, Shader.Find("Default"));

        var w = new BundleWriter("shaders");
        w.AddShader("Sprites/Tinted", "shaders/tinted.glsl");
        w.AddShader("Default", "shaders/override.glsl");
        Bundle b = Bundle.OpenBytes(w.ToBytes())!;
        Shader tinted = b.Load<Shader>("Sprites/Tinted")!;
        Shader loadedDefault = b.Load<Shader>("Default")!;

        Assert.Same(tinted, Shader.Find("Sprites/Tinted"));
        Assert.Same(loadedDefault, Shader.Find("Default")); // a loaded shader goes before the built-in one
        Assert.Null(Shader.Find("Nothing"));
        Assert.Null(Shader.Find(""));
        // Keeps the shader reachable up to this point, so the lookups above do not depend on when
        // the garbage collector runs.
        GC.KeepAlive(tinted);
    }

    [Fact]
    public void AMaterialOfAShaderCarriesItsName()
    {
        Shader.RegisterBuiltIn("Default");
        var m = new Material(Shader.Find("Default")!);
        Assert.Equal(("Default", "Default", Material.ShaderQueue), (m.Name, m.ShaderName, m.RenderQueue));
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null!));
    }

    /// <summary>
    /// A material queue of -1 stands for no choice and gives the default queue, while 0 is a real
    /// value and is kept.
    /// </summary>
    [Theory]
    [InlineData(-1, Material.DefaultQueue)]
    [InlineData(3000, 3000)]
    [InlineData(0, 0)]
    public void ARenderersDrawQueueIsItsMaterialsOrTheDefault(int materialQueue, int expected)
    {
        var renderer = new SceneObject("r").AddComponent<QuadRenderer>();
        // A renderer without a material uses the default queue as well.
        Assert.Equal(Material.DefaultQueue, renderer.DrawQueue);
        renderer.SharedMaterial = new Material("m", "Default") { RenderQueue = materialQueue };
        Assert.Equal(expected, renderer.DrawQueue);
    }

    public void Dispose() => _world.Dispose();
}
