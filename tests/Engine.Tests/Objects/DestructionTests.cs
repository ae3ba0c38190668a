/*
 * Checks what destroying objects and components does, when it takes effect and which notices it
 * sends. Destroy waits for the end of the frame that StepFrame runs, whereas DestroyImmediate acts
 * before it returns, and several tests compare the two. Most tests attach a Recorder, drain the
 * start-up events with TakeEvents, destroy something and then compare the events that follow. The
 * rest cover instance ids and how destroyed objects compare with null.
 */
using Engine.Tests.World;

namespace Engine.Tests.Objects;

public sealed class DestructionTests : IDisposable
{
    private readonly EngineWorld _world = new();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingAnObjectTakesItsComponentsAndChildren(bool immediate)
    {
        var parent = new SceneObject("parent");
        var obj = EngineWorld.Child(parent, "obj");
        var grandchild = EngineWorld.Child(obj, "grandchild");
        var own = obj.AddComponent<Recorder>();
        var below = grandchild.AddComponent<Recorder>();
        var objTransform = obj.Transform;
        // A full frame gets the start notices out of the way, and draining the events after it
        // leaves just what the destruction causes.
        _world.Host.StepFrame();
        EngineWorld.TakeEvents();

        if (immediate) EngineObject.DestroyImmediate(obj);
        else EngineObject.Destroy(obj);

        if (!immediate)
        {
            // Deferred: everything still reads as alive until the frame ends.
            Assert.True(obj != null && EngineObject.IsAlive(own) && EngineObject.IsAlive(grandchild));
            Assert.Equal(1, parent.Transform.ChildCount);
            _world.Host.StepFrame();
            // Both objects still get their update and late update in the frame that removes them.
            // After that every disabled notice comes before the first destroyed notice, with the
            // parent ahead of its child in each group.
            Assert.Equal("obj:update grandchild:update obj:late grandchild:late " +
                         "obj:disabled grandchild:disabled obj:destroyed grandchild:destroyed", EngineWorld.TakeEvents());
        }
        else
        {
            Assert.Equal("obj:disabled grandchild:disabled obj:destroyed grandchild:destroyed", EngineWorld.TakeEvents());
        }

        Assert.True(obj == null);
        Assert.False(obj is null); // the reference itself stays; only the engine's view changes
        Assert.False(EngineObject.IsAlive(obj));
        // Components, children and the Transform all read as missing too, although each was
        // reached through the object and not destroyed by name.
        Assert.True(own == null && below == null && grandchild == null && objTransform == null);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(obj.Scene);
        Assert.True(parent != null);
        // One more frame proves that nothing is left queued to run or to be notified again.
        _world.Host.StepFrame();
        Assert.Equal("", EngineWorld.TakeEvents());
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var obj = new SceneObject("obj");
        var doomed = obj.AddComponent<Recorder>();
        // A second component on the same object, there to show that it survives its neighbour's
        // removal.
        obj.AddComponent<Probe>();
        _world.Host.StepFrame();
        EngineWorld.TakeEvents();

        EngineObject.Destroy(doomed);
        Assert.Same(doomed, obj.GetComponent<Recorder>()); // still there until the frame ends
        _world.Host.StepFrame();

        Assert.Equal("obj:update obj:late obj:disabled obj:destroyed", EngineWorld.TakeEvents());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.NotNull(obj.GetComponent<Probe>());
        Assert.True(obj != null);
    }

    [Fact]
    public void DestroyingTwiceNotifiesOnce()
    {
        var obj = new SceneObject("obj");
        obj.AddComponent<Recorder>();
        EngineWorld.TakeEvents();
        EngineObject.Destroy(obj);
        EngineObject.Destroy(obj);
        _world.Host.StepFrame();
        // By now the object is gone, so this call and the next cover destroying something already
        // destroyed, after the two requests queued within one frame.
        EngineObject.Destroy(obj);
        EngineObject.DestroyImmediate(obj);
        _world.Host.StepFrame();
        Assert.Equal(1, EngineWorld.Events.Count(e => e == "obj:destroyed"));
    }

    [Fact]
    public void ObjectsDestroyedByADestroyedNoticeGoInTheSameFrame()
    {
        var first = new SceneObject("first").AddComponent<Recorder>();
        var second = new SceneObject("second");
        // The notice runs while the end-of-frame destruction is under way, so that pass must also
        // pick up requests made during it; otherwise "second" would live on for another frame.
        first.WhenDestroyed = _ => EngineObject.Destroy(second);
        EngineObject.Destroy(first.SceneObject);
        _world.Host.StepFrame();
        Assert.True(second == null);
    }

    [Fact]
    public void ATransformCannotBeDestroyedAlone()
    {
        var obj = new SceneObject("obj");
        EngineObject.Destroy(obj.Transform);
        EngineObject.DestroyImmediate(obj.Transform);
        _world.Host.StepFrame();
        Assert.True(obj != null && obj.Transform != null);
        // One error for each refused call: both forms log the refusal instead of throwing, and the
        // object keeps its Transform.
        Assert.Equal(2, _world.Errors.Count);
    }

    [Fact]
    public void InstanceIdsAreNegativeUniqueAndNeverReused()
    {
        // Each pass adds three ids, for the object, its Transform and its Probe, which makes 150
        // in all. Every other object is destroyed on the way, giving the engine 25 chances to hand
        // out a freed id again.
        var ids = new List<int>();
        for (int i = 0; i < 50; i++)
        {
            var so = new SceneObject("o" + i);
            ids.Add(so.InstanceId);
            ids.Add(so.Transform.InstanceId);
            ids.Add(so.AddComponent<Probe>().InstanceId);
            if (i % 2 == 0) EngineObject.DestroyImmediate(so);
        }
        _world.Host.StepFrame();
        int lowestBeforeReset = ids.Min();

        // Resetting the runtime must not restart the count, or new objects could share ids with
        // references held from before the reset.
        EngineRuntime.ResetForTests();
        var afterReset = new SceneObject("after");

        Assert.All(ids, id => Assert.True(id < -1, "id " + id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Counting down in creation order, so an id freed by destruction never comes back.
        Assert.Equal(ids.OrderByDescending(i => i), ids);
        Assert.True(afterReset.InstanceId < lowestBeforeReset);
    }

    [Fact]
    public void DestroyedObjectsCompareEqualToNullButKeepTheirIdentity()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // The set looks entries up by Equals and hash code, not by the == operator, so these must
        // stay the same after destruction for the entry to be found.
        var set = new HashSet<EngineObject> { a };
        Assert.False(a == b);
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Assert.True(a == null);
        Assert.True(a == b); // both read as missing
        Assert.Contains(a, set); // collections still find it, to remove it
        Assert.True(set.Remove(a));
    }

    private sealed class Probe : Behaviour
    {
    }

    public void Dispose() => _world.Dispose();
}
