using System.Numerics;
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.List;

/// <summary>
/// Scroll lists on a manual clock: plain-copy item templates with a label, lists built with their scene
/// fields set before their creation step runs (as a template would), and a callback that records every
/// index it is handed with the frame it arrived in. The "Main" logger prints every level.
/// </summary>
internal sealed class ListHelpers
{
    private readonly FrameworkWorld _world;

    public ListHelpers(FrameworkWorld world)
    {
        _world = world;
        LogInfo main = Log.GetOrAddLogInfo("Main")!;
        main.minLevel = LogLevel.Debug;
        main.consolePrinting = true;
    }

    /// <summary>Every (index, frame) the recording callback was handed, in order.</summary>
    public List<(int Index, int Frame)> Calls { get; } = new();

    public string[] MainErrors => _world.App.Lines("Main", LogLevel.Error);

    /// <summary>The recording callback.</summary>
    public void Record(int index, SceneObject go, LuaTable? table, object? data) => Calls.Add((index, Time.FrameCount));

    public int[] CalledIndices => Calls.Select(c => c.Index).ToArray();

    /// <summary>An item template: a rectangle hung from its top-left corner, a LoopScrollItem and a label child.</summary>
    public static SceneObject ItemTemplate(string name = "Row", float width = 100, float height = 100)
    {
        var go = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(width, height);
        go.AddComponent<LoopScrollItem>();
        var label = new SceneObject("Label") { Layer = UIVisible.UI_LAYER };
        label.Transform.SetParent(go.Transform, keepWorldPlacement: false);
        label.AddComponent<RectTransform>();
        label.AddComponent<Engine.UI.Text>();
        return go;
    }

    /// <summary>
    /// A list whose scene fields are set by configure before its creation step runs: the fields are
    /// set on a blueprint and the list is a copy of it, as lists made from templates are. One frame
    /// runs, so the list has started and its scroll rect knows where the content is.
    /// </summary>
    public T MakeList<T>(Action<T> configure, float viewWidth = 400, float viewHeight = 600, Transform? parent = null)
        where T : LoopScroll, new()
    {
        var blueprint = new SceneObject("List") { Layer = UIVisible.UI_LAYER };
        var rect = blueprint.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(viewWidth, viewHeight);
        T prototype = blueprint.AddComponent<T>();
        // The blueprint's own creation step ran with the defaults; what it made is taken away again.
        EngineObject.DestroyImmediate(blueprint.Transform.Find("Content")!.SceneObject);
        EngineObject.DestroyImmediate(blueprint.GetComponent<ScrollRect>());
        EngineObject.DestroyImmediate(blueprint.GetComponent<RectMask2D>());
        configure(prototype);
        SceneObject copy = Templates.Instantiate(blueprint, parent)!;
        EngineObject.DestroyImmediate(blueprint);
        _world.Loader.Step();
        return copy.GetComponent<T>()!;
    }

    public LoopScroll MakeList(Action<LoopScroll> configure, float viewWidth = 400, float viewHeight = 600, Transform? parent = null) =>
        MakeList<LoopScroll>(configure, viewWidth, viewHeight, parent);

    public static RectTransform ContentOf(LoopScroll list) => list.Transform.Find("Content")!.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>The live items' indices, sorted.</summary>
    public static int[] LiveIndices(LoopScroll list) =>
        Items(list).Where(i => i.SceneObject.Name != LoopScroll.RECYCLE_NAME).Select(i => i.Index).OrderBy(i => i).ToArray();

    /// <summary>Every item object under the content (live and parked).</summary>
    public static List<LoopScrollItem> Items(LoopScroll list)
    {
        var found = new List<LoopScrollItem>();
        Transform content = ContentOf(list).Transform;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).SceneObject.GetComponent<LoopScrollItem>() is { } item) found.Add(item);
        return found;
    }

    /// <summary>Moves the content to the offset and lets the scroll rect report it.</summary>
    public void ScrollTo(LoopScroll list, float x, float y)
    {
        ContentOf(list).AnchoredPosition = new Vector2(x, y);
        _world.Loader.Step();
    }
}
