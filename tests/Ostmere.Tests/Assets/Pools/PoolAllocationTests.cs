/*
 * Measures that a pop and return of an already pooled instance creates no garbage on the calling
 * thread, once warm-up has made everything that is made only once.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Pools;

/// <summary>Reusing a pooled instance allocates nothing.</summary>
public sealed class PoolAllocationTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pool);

    [Fact]
    public void AWarmPopAndCacheAllocatesNothing()
    {
        _world.Pool.StartPools();
        var position = new Vector3(3, 4, 5);
        // Warm up: the pool, the root, the registry's table and the code paths.
        for (int i = 0; i < 100; i++) _world.Pool.Pools.Cache(_world.Pool.Pools.Pop("Spark", position), "Spark");

        long before = GC.GetAllocatedBytesForCurrentThread();
        // With 10,000 rounds, even a rare allocation such as a growing table is likely to show.
        for (int i = 0; i < 10_000; i++)
        {
            SceneObject? instance = _world.Pool.Pools.Pop("Spark", position);
            _world.Pool.Pools.Cache(instance, "Spark");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One instance served every round.
        Assert.Equal(1, _world.Pool.PoolOf("Spark").unUseCount);
    }

    public void Dispose() => _world.Dispose();
}
