/*
 * Checks that the material pool keeps one stack of returned materials per shader name and
 * remembers each shader lookup. Get creates the stack for a name and Despown pushes onto it, so a
 * name must have been asked for before its materials are kept. A returned material comes back with
 * its properties unchanged.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Pools;

public sealed class MaterialPoolTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.App);

    [Fact]
    public void AMaterialGivenBackIsHandedOutAgainAsItsUserLeftIt()
    {
        Shader.RegisterBuiltIn("Default");
        var pool = new MaterialPool();
        Material first = pool.Get("Default");
        Assert.Equal("Default", first.ShaderName);
        Stack<Material> stack = pool.materials["Default"];
        // A mark that would be lost if the pool reset materials on return.
        first.Set("_Scale", 2f);
        pool.Despown(first, "Default");

        Material again = pool.Get("Default");
        Assert.Same(first, again);
        Assert.Same(stack, pool.materials["Default"]);
        Assert.True(again.TryGet("_Scale", out float scale) && scale == 2f);

        // The stack is empty again, so a new material is made.
        Material second = pool.Get("Default");
        Assert.NotSame(again, second);

        // The last one given back comes out first.
        pool.Despown(again, "Default");
        pool.Despown(second, "Default");
        Assert.Same(second, pool.Get("Default"));
        Assert.Same(again, pool.Get("Default"));
    }

    [Fact]
    public void AMaterialForANameNeverAskedForIsNotKept()
    {
        var pool = new MaterialPool();
        var stray = new Material("m", "Stray");
        pool.Despown(stray, "Stray");
        Assert.False(pool.materials.ContainsKey("Stray"));
        Assert.NotSame(stray, pool.Get("Stray"));
        // Get made the stack, but the stray never entered it.
        Assert.Empty(pool.materials["Stray"]);
    }

    [Fact]
    public void AShaderTheEngineCannotFindIsRememberedAsNone()
    {
        var pool = new MaterialPool();
        Assert.Null(pool.GetShader("Later"));
        Assert.True(pool.cacheShader.ContainsKey("Later"));

        // Found by the engine now, but the pool answers what it found the first time.
        Shader.RegisterBuiltIn("Later");
        Assert.NotNull(Shader.Find("Later"));
        Assert.Null(pool.GetShader("Later"));
        // A remembered miss does not stop Get from making a material.
        Material m = pool.Get("Later");
        Assert.Equal("Later", m.ShaderName);

        // The memory belongs to each pool, so a new one searches again.
        var fresh = new MaterialPool();
        Assert.Same(Shader.Find("Later"), fresh.GetShader("Later"));
    }

    public void Dispose() => _world.Dispose();
}
