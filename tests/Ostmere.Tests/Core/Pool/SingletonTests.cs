/*
 * Checks three ways to share or reuse objects: a singleton built on first access, a component that
 * registers itself as the instance and outlives scene loads, and a factory with a free list.
 * CountedService, TheModule and Reusable exist to instantiate these templates and to count what
 * happens to them. That state is static for each generic type, so the constructor resets it before
 * every test.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Pool;

using Scenes = Engine.Objects.Scenes;

public sealed class CountedService : SingletonTemplate<CountedService>
{
    public static int Constructed;

    public CountedService()
    {
        Constructed++;
    }
}

public sealed class TheModule : SingletonComponentTemplate<TheModule>
{
    /// <summary>
    /// Registering from OnCreated makes AddComponent enough to claim the instance; a later
    /// component's call does not replace a living one.
    /// </summary>
    protected override void OnCreated() => setInstance(this);
}

public sealed class Reusable : FactoryObj
{
    public int Uses;
    public int Recycled;

    public void recycle()
    {
        Uses = 0;
        Recycled++;
    }
}

public sealed class SingletonTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    public SingletonTests()
    {
        // Instantiations over this file's own types: the framework's reset knows only its own.
        SingletonTemplate<CountedService>.ResetForTests();
        SingletonComponentTemplate<TheModule>.ResetForTests();
        ObjectFactory<Reusable>.ResetForTests();
        CountedService.Constructed = 0;
    }

    [Fact]
    public void APlainSingletonIsMadeOnceOnFirstUse()
    {
        Assert.Equal(0, CountedService.Constructed);
        CountedService first = CountedService.Singleton;
        Assert.Same(first, CountedService.Singleton);
        Assert.Equal(1, CountedService.Constructed);
    }

    [Fact]
    public void TheFirstRegisteredComponentWinsAndSurvivesSceneLoads()
    {
        var first = new SceneObject("First").AddComponent<TheModule>();
        var second = new SceneObject("Second").AddComponent<TheModule>();
        Assert.Same(first, TheModule.getInstance());

        // The winner's object was moved to the kept scene and outlives the load, while the second
        // stays in the replaced scene and is destroyed with it.
        Scenes.LoadEmpty("Next");
        _world.Host.StepFrame();

        Assert.True(EngineObject.IsAlive(first.SceneObject));
        Assert.False(EngineObject.IsAlive(second.SceneObject));
        Assert.Same(first, TheModule.getInstance());
        Assert.Same(Scenes.Kept, first.SceneObject.Scene);
    }

    [Fact]
    public void ADestroyedInstanceCountsAsNoneAndTheNextRegistrationTakesOver()
    {
        var first = new SceneObject("First").AddComponent<TheModule>();
        EngineObject.DestroyImmediate(first.SceneObject);
        // A destroyed component reads as null here, which is what leaves the place open for the
        // next registration.
        Assert.Null(TheModule.getInstance());

        var next = new SceneObject("Next").AddComponent<TheModule>();
        Assert.Same(next, TheModule.getInstance());
        Scenes.LoadEmpty("Other");
        Assert.True(EngineObject.IsAlive(next.SceneObject));
    }

    [Fact]
    public void TheFactoryFillsAnEmptyFreeListAndReusesRecycledObjects()
    {
        Reusable taken = ObjectFactory<Reusable>.create()!;
        // Creating from an empty list makes a batch of ten and hands out one, so nine remain;
        // recycling brings it back to ten.
        Assert.Equal(9, ObjectFactory<Reusable>.FreeCount);

        taken.Uses = 5;
        ObjectFactory<Reusable>.recycle(taken);
        Assert.Equal((0, 1), (taken.Uses, taken.Recycled));
        Assert.Equal(10, ObjectFactory<Reusable>.FreeCount);
        Assert.Same(taken, ObjectFactory<Reusable>.create());

        // The create just above left nine free, and initialize adds its three to them instead of
        // replacing them: 9 + 3 = 12.
        ObjectFactory<Reusable>.initialize(3);
        Assert.Equal(12, ObjectFactory<Reusable>.FreeCount);
    }

    [Fact]
    public void AFactoryWithoutABatchSizeHandsOutNothing()
    {
        ObjectFactory<Reusable>.DefaultSize = 0;
        Assert.Null(ObjectFactory<Reusable>.create());
    }

    public void Dispose() => _world.Dispose();
}
