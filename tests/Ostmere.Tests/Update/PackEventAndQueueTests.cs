/*
 * Pins down two small building blocks of the update pipeline: an event channel with a single
 * listener slot, and a queue that runs one step at a time. A queued step receives its node and has
 * to call Finish on it before the next step starts. The tests keep those nodes in lists so that
 * they choose when, and how often, a step finishes.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

public sealed class PackEventAndQueueTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    [Fact]
    public void AnEventWithoutAListenerIsLoggedAndItsActionsNeverRun()
    {
        var channel = new PackEvent();
        bool ran = false;

        channel.Fire(PackEventEnum.NO_NET_WORK, () => ran = true, () => ran = true, null);
        channel.Fire(PackEventEnum.WIFI_TO_FLOW_MODE, null, null, 1234L);

        Assert.False(ran);
        Assert.Equal(["Enum:NO_NET_WORK  msg:null", "Enum:WIFI_TO_FLOW_MODE  msg:1234"], _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
    }

    [Fact]
    public void OnlyTheLastBoundListenerHearsAnEvent()
    {
        var channel = new PackEvent();
        var first = new List<PackEventData>();
        var second = new List<PackEventData>();
        Action confirm = () => { };

        channel.Bind(first.Add);
        channel.Bind(second.Add);
        channel.Fire(PackEventEnum.CUSTOM_INFO, confirm, null, "网络或资源异常");

        Assert.Empty(first);
        // The expected event is a separate object, so this compares by value. Its constructor
        // takes the data before the two actions, whereas Fire takes it last.
        Assert.Equal([new PackEventData(PackEventEnum.CUSTOM_INFO, "网络或资源异常", confirm, null)], second);
        channel.UnBind();
        channel.Fire(PackEventEnum.CUSTOM_INFO, null, null, null);
        Assert.Single(second);
    }

    [Fact]
    public void StepsRunOneAfterAnotherEachWhenTheOneBeforeFinishes()
    {
        var queue = new PackTaskQueue();
        var log = new List<string>();
        var pending = new List<PackTaskNode>();
        // This step parks its node and stays running until the test finishes it, while the other
        // kind finishes inside its own callback.
        Action<PackTaskNode, object?> later = (node, data) =>
        {
            log.Add("start " + data);
            pending.Add(node);
        };
        Action<PackTaskNode, object?> atOnce = (node, data) =>
        {
            log.Add("start " + data);
            node.Finish();
        };

        queue.AddAction(later, "a");
        queue.AddAction(atOnce, "b");
        queue.AddAction(later, "c");
        // Adding to an empty queue starts the step at once, and the later ones wait.
        Assert.Equal(["start a"], log);

        pending[0].Finish();
        // Finishing "a" starts "b", which finishes immediately and so starts "c" within the same
        // call. The running "c" still counts, hence a Count of 1.
        Assert.Equal(["start a", "start b", "start c"], log);
        Assert.Equal(1, queue.Count);
        pending[1].Finish();
        Assert.Equal(0, queue.Count);

        queue.AddAction(atOnce, "d");
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void AStepFinishedTwiceDoesNotStartTheRunningStepAgain()
    {
        var queue = new PackTaskQueue();
        var starts = new List<object?>();
        var nodes = new List<PackTaskNode>();
        Action<PackTaskNode, object?> step = (node, data) =>
        {
            starts.Add(data);
            nodes.Add(node);
        };
        queue.AddAction(step, 1);
        queue.AddAction(step, 2);

        nodes[0].Finish();
        // The first node is no longer at the head, so this call only logs a warning and step 2
        // keeps running.
        nodes[0].Finish();

        Assert.Equal([1, 2], starts);
        Assert.Equal(1, queue.Count);
        Assert.Single(_world.Pack.Lines("UpdateDownloader", LogLevel.Warning));
    }

    [Fact]
    public void EqualStepsAreOneNodeToTheQueue()
    {
        var queue = new PackTaskQueue();
        var nodes = new List<PackTaskNode>();
        Action<PackTaskNode, object?> step = (node, _) => nodes.Add(node);
        queue.AddAction(step, "same");
        queue.AddAction(step, "same");

        // The second step's node equals the running one, so finishing it finishes the head.
        nodes[0].Finish();
        Assert.Equal(2, nodes.Count);
        // Both nodes carry the same delegate and the same data, and compare equal although they
        // were queued separately.
        Assert.Equal(nodes[0], nodes[1]);
        nodes[1].Finish();
        Assert.Equal(0, queue.Count);
    }

    public void Dispose() => _world.Dispose();
}
