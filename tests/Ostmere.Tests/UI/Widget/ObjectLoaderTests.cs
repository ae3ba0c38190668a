/*
 * Checks a loader that fills the slots of a view with template instances, one after another. Each
 * test calls StartWithTemplates to write the bundle and start the world, builds a loader with
 * Loader and usually runs it through Load, which turns the per-child callbacks into lines of
 * _events. Loading spreads over frames, so most tests step the world until a result that starts at
 * -1 has changed: 1 means the load went through, 0 that a template failure ended it. xUnit makes a
 * new instance of the class for each test, so _world and _events start fresh.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Widget;

/// <summary>The child loader over templates of a test bundle: order, show effects, reuse and failures.</summary>
public sealed class ObjectLoaderTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    private readonly List<string> _events = new();

    public ObjectLoaderTests()
    {
        // The field initialisers have run by now, so layers and view types are registered with the
        // world already in place.
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
    }

    /// <summary>"Tile.tpl" grows in over 0.2 s; "Plain.tpl" has no show effect.</summary>
    private void StartWithTemplates()
    {
        BundleWriter ui = _world.Loader.Content.Bundle("ui");
        var tile = new SceneObject("Tile");
        tile.AddComponent<RectTransform>();
        var grow = tile.AddComponent<UIEnterTweenScale>();
        grow.animLength = 0.2f;
        ui.AddTemplate("Tile.tpl", tile);
        // The prototype can go as soon as it is written: from here on the loader has to get its
        // tiles out of the bundle.
        EngineObject.DestroyImmediate(tile);
        var plain = new SceneObject("Plain");
        plain.AddComponent<RectTransform>();
        ui.AddTemplate("Plain.tpl", plain);
        EngineObject.DestroyImmediate(plain);
        _world.Loader.Content.IndexOnly("Tile.tpl", ui.BundleName);
        _world.Loader.Content.IndexOnly("Plain.tpl", ui.BundleName);
        // Bundle contents and index entries are complete before the start. "Missing.tpl" is in
        // neither, which the failure test needs.
        _world.Loader.Start();
    }

    /// <summary>A view-like object with one slot per template name, made from a prototype as a template instance is.</summary>
    private static ObjectLoader Loader(params string[] templates)
    {
        var proto = new SceneObject("Slots");
        proto.AddComponent<RectTransform>();
        var slots = new Transform[templates.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            var slot = new SceneObject("Slot" + i);
            slot.Transform.SetParent(proto.Transform);
            var rect = slot.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(50, 50);
            slots[i] = slot.Transform;
        }
        // The loader is added to an inactive prototype, and the copy is switched on only after
        // names and targets are set, so it never runs with empty fields.
        proto.SetActive(false);
        var loader = proto.AddComponent<ObjectLoader>();
        loader.templateNames = templates;
        loader.targets = slots;
        SceneObject made = Templates.Instantiate(proto)!;
        EngineObject.DestroyImmediate(proto);
        made.SetActive(true);
        return made.GetComponent<ObjectLoader>()!;
    }

    /// <summary>
    /// The lines carry the name of the target slot, not of the child, so two children made from the
    /// same template can be told apart.
    /// </summary>
    private void Load(ObjectLoader loader, Action<int> done) => loader.Load(done,
        t => _events.Add("init " + t.target!.SceneObject.Name),
        t => _events.Add("show " + t.target!.SceneObject.Name),
        t => _events.Add("shown " + t.target!.SceneObject.Name));

    [Fact]
    public void ChildrenComeInTaskOrderEachAfterThePreviousHasShownAndAreReusedLater()
    {
        StartWithTemplates();
        ObjectLoader loader = Loader("Tile.tpl", "Plain.tpl", "Tile.tpl");
        Assert.Equal(3, loader.tasks.Count);
        int result = -1;
        Load(loader, r => result = r);
        _world.Loader.StepUntil(() => _events.Contains("show Slot0"));
        // Stops inside the 0.2 s effect: about half of it is left.
        _world.Host.StepSeconds(0.1);
        // The first child's effect is still running: the second has not started.
        Assert.DoesNotContain("init Slot1", _events);
        _world.Loader.StepUntil(() => result >= 0, 400);
        Assert.Equal(1, result);
        Assert.Equal(["init Slot0", "show Slot0", "shown Slot0", "init Slot1", "show Slot1", "shown Slot1",
            "init Slot2", "show Slot2", "shown Slot2"], _events);

        ObjectLoader.LoadTask first = loader.tasks[0];
        SceneObject child = first.newObj!;
        Assert.Same(first.target, child.Transform.Parent);
        var rect = child.GetComponent<RectTransform>()!;
        // Anchors at both corners with no size delta and no offset mean that the child fills its
        // slot, here 50 × 50.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition));
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.IsType<UIEnterTweenScale>(first.showEffect);
        Assert.Null(loader.tasks[1].showEffect);
        Assert.Equal(("childInit", "childShow", "childShowFinish"), (first.initFuncName, first.showFuncName, first.showFinishFuncName));

        // A second load shows the same children again, without initialising them.
        _events.Clear();
        // Without this reset StepUntil would return at once on the 1 left by the first load.
        result = -1;
        Load(loader, r => result = r);
        _world.Loader.StepUntil(() => result >= 0, 400);
        Assert.Equal(1, result);
        Assert.Same(child, loader.tasks[0].newObj);
        Assert.Equal(["show Slot0", "shown Slot0", "show Slot1", "shown Slot1", "show Slot2", "shown Slot2"], _events);
    }

    [Fact]
    public void ALoadStartedAgainWhileAChildIsOnItsWayMakesThatChildOnceAndAnswersTheLastCaller()
    {
        StartWithTemplates();
        ObjectLoader loader = Loader("Plain.tpl", "Tile.tpl");
        int first = -1, second = -1;
        Load(loader, r => first = r);
        // No step lies between the two calls, so the second arrives while the first child is still
        // to come.
        Load(loader, r => second = r);
        _world.Loader.StepUntil(() => second >= 0, 400);
        // Gives a doubled child time to turn up before the children are counted.
        _world.Host.StepSeconds(0.5);
        Assert.Equal(1, second);
        Assert.All(loader.tasks, task => Assert.Equal(1, task.target!.ChildCount));
        Assert.Equal(1, _events.Count(e => e == "init Slot0"));
        Assert.Equal(1, _events.Count(e => e == "init Slot1"));
    }

    [Fact]
    public void ATemplateThatCannotBeMadeEndsTheLoadWithZero()
    {
        StartWithTemplates();
        ObjectLoader loader = Loader("Plain.tpl", "Missing.tpl", "Plain.tpl");
        int result = -1;
        Load(loader, r => result = r);
        _world.Loader.StepUntil(() => result >= 0);
        Assert.Equal(0, result);
        Assert.Equal(["init Slot0", "show Slot0", "shown Slot0"], _events);
        // The failure of the second task ends the run, so the third is not tried although its
        // template exists.
        Assert.Null(loader.tasks[2].newObj);
        Assert.Contains(_world.App.Lines("View", LogLevel.Error), l => l.Contains("\"Missing.tpl\" could not be instantiated", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoaderWithoutTasksCallsBackOneAtOnce()
    {
        StartWithTemplates();
        ObjectLoader loader = Loader();
        int result = -1;
        Load(loader, r => result = r);
        // Nothing is stepped here: the callback has to run inside Load itself.
        Assert.Equal(1, result);
    }

    [Fact]
    public void PlayEffectReplaysEveryShowEffect()
    {
        StartWithTemplates();
        ObjectLoader loader = Loader("Tile.tpl", "Plain.tpl");
        int result = -1;
        Load(loader, r => result = r);
        _world.Loader.StepUntil(() => result >= 0, 400);
        var tile = (UIEnterTweenScale)loader.tasks[0].showEffect!;
        Assert.False(tile.IsPlaying);
        loader.PlayEffect();
        Assert.True(tile.IsPlaying);
        // No frame has passed since PlayEffect, so the replay itself puts the scale to zero before
        // it grows again.
        Assert.Equal(Vector3.Zero, tile.Transform.LocalScale);
    }

    public void Dispose() => _world.Dispose();
}
