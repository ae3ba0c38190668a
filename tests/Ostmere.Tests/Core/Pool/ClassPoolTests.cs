/*
 * Pins down the behaviour of the pools and of two small containers, QueueList and CommonTree.
 * ClassPool makes objects in batches, resets them and takes back only those it counts as active;
 * ClassPoolFactory keeps such a pool for each class, and ObjectPool works as a stack. Record
 * counts its resets so that a test can see how often a pool touched it. The factory's state is
 * static, and its test counts on finding it empty.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Pool;

public class Record : IClassObj
{
    public static int Made;
    public readonly int Serial = ++Made;
    public int Resets;
    public string? Payload;

    public void Reset()
    {
        Resets++;
        Payload = null;
    }
}

/// <summary>
/// Derives from Record so that it would also fit Record's pool; only a lookup by runtime class
/// sends it back to its own.
/// </summary>
public sealed class OtherRecord : Record
{
}

public sealed class Plain
{
}

public sealed class ClassPoolTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    [Fact]
    public void APoolRefillsInBatchesOfFourAndCountsWhatItHandedOut()
    {
        var pool = new ClassPool<Record>();
        // The first Get finds the pool empty, makes four and hands out one, leaving 1 active and 3
        // free. Three more use up that batch, and the fifth makes another: 5 active, 3 free, 8 in
        // total.
        var taken = new List<Record> { pool.GetAsType() };
        Assert.Equal((1, 3, 4), (pool.GetActiveCount(), pool.GetFreeCount(), pool.GetTotalCount()));

        for (int i = 0; i < 3; i++) taken.Add(pool.GetAsType());
        Assert.Equal(4, pool.GetTotalCount());
        taken.Add(pool.GetAsType());
        Assert.Equal((5, 3, 8), (pool.GetActiveCount(), pool.GetFreeCount(), pool.GetTotalCount()));
        Assert.All(taken, r => Assert.Equal(1, r.Resets));
    }

    [Fact]
    public void FreedObjectsAreResetOnceAndHandedOutOldestFirst()
    {
        var pool = new ClassPool<Record>();
        // Four Gets use up the whole batch, so the free list later holds nothing but b and a, in
        // the order they were freed.
        Record a = pool.GetAsType(), b = pool.GetAsType(), c = pool.GetAsType(), d = pool.GetAsType();
        a.Payload = "used";

        pool.Free(b);
        pool.Free(a);
        // Neither a second Free of the same object nor a Record the pool did not make has any
        // effect; otherwise a would count three resets or the free count would pass 2.
        pool.Free(a);
        pool.Free(new Record());

        // One reset has happened by the time an object is first handed out, and Free adds the
        // second.
        Assert.Equal((2, 2), (a.Resets, b.Resets));
        Assert.Null(a.Payload);
        Assert.Equal((2, 2), (pool.GetActiveCount(), pool.GetFreeCount()));
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.NotSame(c, d);
    }

    [Fact]
    public void AfterClearEarlierObjectsCannotBeFreedIntoThePool()
    {
        var pool = new ClassPool<Record>();
        Record a = pool.GetAsType();
        pool.Clear();
        // Clear also forgets the objects still in use, so a is now a stranger to the pool and is
        // not taken back.
        pool.Free(a);
        Assert.Equal((0, 0), (pool.GetActiveCount(), pool.GetFreeCount()));

        pool.GetAsType();
        // The Get before this made a new batch, 1 active and 3 free; ClearFree drops the three and
        // leaves the active one counted.
        pool.ClearFree();
        Assert.Equal((1, 0), (pool.GetActiveCount(), pool.GetFreeCount()));
    }

    [Fact]
    public void TheFactoryKeepsOnePoolPerClassAndFreesByRuntimeClass()
    {
        Record r = ClassPoolFactory.Get<Record>();
        OtherRecord o = ClassPoolFactory.Get<OtherRecord>();
        IClassPool records = ClassPoolFactory.Singleton.PoolOf(typeof(Record))!;
        IClassPool others = ClassPoolFactory.Singleton.PoolOf(typeof(OtherRecord))!;

        ClassPoolFactory.Free(o);
        Assert.Equal((1, 3), (records.GetActiveCount(), records.GetFreeCount()));
        Assert.Equal((0, 4), (others.GetActiveCount(), others.GetFreeCount()));

        // A class without a pool and a null are both ignored. Unpooled throws from Reset, so the
        // test would fail if the factory reset it before looking for its pool.
        ClassPoolFactory.Free(new Unpooled());
        ClassPoolFactory.Free(null);
        ClassPoolFactory.ClearFree();
        Assert.Equal((1, 0), (records.GetActiveCount(), records.GetFreeCount()));

        ClassPoolFactory.Clear();
        Assert.Null(ClassPoolFactory.Singleton.PoolOf(typeof(Record)));
        // After Clear the factory has no pool for Record, so r goes nowhere; the old pool, still
        // held in records, stays at zero.
        ClassPoolFactory.Free(r);
        Assert.Equal(0, records.GetTotalCount());
    }

    private sealed class Unpooled : IClassObj
    {
        public void Reset() => throw new InvalidOperationException("an object without a pool must not be reset");
    }

    [Fact]
    public void TheObjectPoolHandsBackTheLastReleasedAndRefusesAnImmediateSecondRelease()
    {
        var pool = new ObjectPool<Plain>();
        Plain a = pool.Get(), b = pool.Get();
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));

        pool.Release(a);
        // Releasing an object again straight after its first release is reported as an error line,
        // not thrown, and leaves one inactive object.
        pool.Release(a);
        Assert.Equal(1, pool.countInactive);
        string error = Assert.Single(_world.SystemErrors);
        Assert.StartsWith("Internal error. Trying to destroy object that is already released to pool.\n", error);
        Assert.Contains(nameof(TheObjectPoolHandsBackTheLastReleasedAndRefusesAnImmediateSecondRelease), error);

        // b is released after a and so comes back first, the reverse of ClassPool's order.
        pool.Release(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.countAll);
        pool.Release(a);
        pool.Clear();
        // Clear drops the released a but leaves countAll at 2; countActive agrees with countAll
        // minus countInactive, 2 - 0.
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
    }

    [Fact]
    public void TheQueueListIsAQueueWithIndexes()
    {
        var queue = new QueueList<string>();
        Assert.Equal(0, queue.Enqueue("a"));
        Assert.Equal(1, queue.Enqueue("b"));
        Assert.Equal(2, queue.Enqueue("c"));
        Assert.Equal("Count=3", queue.ToString());

        var seen = new List<string>();
        foreach (string item in queue.Enumerate())
        {
            seen.Add(item);
            // Adding during the loop neither throws nor lengthens it: "late" gets index 3, but the
            // enumeration ends with the three items present at its start.
            if (item == "a") queue.Enqueue("late");
        }
        Assert.Equal(["a", "b", "c"], seen);

        // An index past the end gives null, unlike Dequeue on an empty queue, which throws below.
        Assert.Null(queue.RemoveAt(5));
        Assert.Equal("b", queue.RemoveAt(1));
        queue[0] = "A";
        Assert.Equal("A", queue.Peek());
        Assert.Equal("A", queue.Dequeue());
        // From a, b, c, late the steps above removed b by index, renamed a to A and dequeued it,
        // which leaves c and late.
        Assert.Equal(["c", "late"], queue.GetList());
        Assert.True(queue.Contains("late"));
        Assert.True(queue.Remove("late"));
        queue.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Dequeue());
    }

    [Fact]
    public void ATreeAddsChildrenUnderItsRoot()
    {
        var tree = new CommonTree<int>();
        Assert.Throws<InvalidOperationException>(() => tree.AddChild(new CommonTreeNode<int>(1)));

        var root = new CommonTreeNode<int>(0);
        tree.SetRoot(root);
        var child = new CommonTreeNode<int>(1);
        tree.AddChild(child);
        // The 2 is added after its parent joined the tree and is still found from the root, so the
        // tree holds the node itself, not a copy.
        child.AddChild(new CommonTreeNode<int>(2));

        Assert.Equal([1], root.children.Select(n => n.data));
        Assert.Equal(2, root.children[0].children[0].data);
    }

    public void Dispose() => _world.Dispose();
}
