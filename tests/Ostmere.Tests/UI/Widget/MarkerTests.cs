/*
 * Tests small UI components: a graphic without a mesh that still takes clicks, a controller that
 * hides items of a layout group, a component that holds a canvas order, and the script access to a
 * dial and to that controller. The layout cases get their row of items from Row and compare world
 * x positions before and after hiding. Layout, mesh and canvas order settle while a frame is
 * stepped, so the cases step the host or the loader before they read such results.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Widget;

/// <summary>The invisible hit area and layout-aware hiding on an 800 × 600 overlay canvas.</summary>
public sealed class MarkerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Trigger);

    [Fact]
    public void AnEmptyHitAreaDrawsNothingButTakesClicksOverItsWholeRectangle()
    {
        var area = new SceneObject("Area");
        area.Transform.SetParent(_world.Trigger.Canvas, keepWorldPlacement: false);
        var rect = area.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the anchored position is the lower left corner, so the
        // area covers x 100 to 300 and y 100 to 200.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(100, 100);
        var graphic = area.AddComponent<Empty4Raycast>();
        graphic.Color = Color.Red;
        _world.Trigger.Bind(area, "click");
        // The mesh is built during a frame; without this step the zero counts below could simply
        // mean that nothing had been built yet.
        _world.Host.StepFrame();

        Assert.Equal(0, graphic.Mesh.CurrentVertCount);
        Assert.Equal(0, graphic.Mesh.CurrentIndexCount);
        // Near each corner and in the middle; just outside takes nothing.
        foreach (var (x, y) in new[] { (102f, 102f), (298f, 198f), (102f, 198f), (298f, 102f), (200f, 150f), (305f, 150f), (200f, 95f) })
        {
            // Five of the seven points lie inside. x = 305 is past the right edge at 300 and y =
            // 95 is below the lower edge at 100, hence five clicks in the log.
            _world.Trigger.Pointer(x, y, true);
            _world.Trigger.Pointer(x, y, false);
        }
        Assert.Equal("Area:click Area:click Area:click Area:click Area:click", _world.Trigger.Calls);

        // Made dirty again (a new colour), the rebuilt mesh is empty again.
        graphic.Color = Color.Blue;
        _world.Host.StepFrame();
        Assert.Equal(0, graphic.Mesh.CurrentVertCount);
    }

    /// <summary>
    /// Builds a row whose items keep their own width of 100, as the group neither controls nor
    /// stretches its children. With a spacing of 10, neighbours stand 110 apart. A frame is stepped
    /// before returning, so callers can read final positions at once.
    /// </summary>
    private (SceneObject Row, SceneObject[] Items) Row(int count)
    {
        SceneObject row = UiBox.Box(_world.Trigger.Canvas, "Row", 50, 300, 700, 80).SceneObject;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var items = new SceneObject[count];
        for (int i = 0; i < count; i++) items[i] = UiBox.Box(row.Transform, "Item" + i, 0, 0, 100, 60).SceneObject;
        _world.Host.StepFrame();
        return (row, items);
    }

    /// <summary>
    /// Lists all layout elements on the object, so that a second one added by mistake shows up
    /// where GetComponent would hide it.
    /// </summary>
    private static List<LayoutElement> Elements(SceneObject go)
    {
        var list = new List<LayoutElement>();
        go.GetComponents(list);
        return list;
    }

    private static float X(SceneObject item) => item.Transform.Position.X;

    [Fact]
    public void HidingAnItemTakesItOutOfTheLayoutAndShowingItPutsItBack()
    {
        var (_, items) = Row(3);
        // These are the second and third slots of the full row, against which the later positions
        // are measured.
        float x1 = X(items[1]), x2 = X(items[2]);
        Assert.True(x2 > x1);
        var ctl = items[1].AddComponent<LayoutVisibleCtl>();
        Assert.True(ctl.GetVisible());
        // Adding the controller to a visible item leaves the object without a layout element; the
        // first hide brings it.
        Assert.Null(items[1].GetComponent<LayoutElement>());
        _world.Host.StepFrame();

        // SetVisible answers whether the state changed, which is why repeating the same call
        // further down gives false.
        Assert.True(ctl.SetVisible(false));
        LayoutElement element = items[1].GetComponent<LayoutElement>()!;
        Assert.NotNull(element);
        Assert.True(element.IgnoreLayout);
        Assert.False(ctl.GetVisible());
        // The item is moved away within the call. After the next frame it must still be there,
        // which works because the group skips an element with IgnoreLayout set.
        Assert.Equal(UIVisibleCtl.moveVector, items[1].Transform.LocalPosition);
        _world.Host.StepFrame();
        // The next item closes the gap; the hidden one stays far away.
        Assert.Equal(x1, X(items[2]), 3);
        Assert.Equal(UIVisibleCtl.moveVector, items[1].Transform.LocalPosition);

        // The same call again changes nothing.
        Assert.False(ctl.SetVisible(false));
        Assert.True(element.IgnoreLayout);
        Assert.Equal(UIVisibleCtl.moveVector, items[1].Transform.LocalPosition);
        Assert.Single(Elements(items[1]));

        Assert.True(ctl.SetVisible(true));
        // The element from the first hide stays on the object and just has its flag cleared, so
        // hiding and showing do not pile up components.
        Assert.False(element.IgnoreLayout);
        _world.Host.StepFrame();
        Assert.Equal(x1, X(items[1]), 3);
        Assert.Equal(x2, X(items[2]), 3);
        Assert.False(ctl.SetVisible(true));
        Assert.Single(Elements(items[1]));
    }

    [Fact]
    public void AnItemThatWakesInactiveIsLeftOutUntilShownAndShowingActivatesIt()
    {
        var (_, items) = Row(3);
        float x1 = X(items[1]), x2 = X(items[2]);
        // The layout element exists and the object is inactive before the controller is added, so
        // the hidden state checked below comes about without a call to SetVisible(false).
        items[1].AddComponent<LayoutElement>();
        items[1].SetActive(false);
        var ctl = items[1].AddComponent<LayoutVisibleCtl>();
        Assert.False(ctl.GetVisible());
        Assert.True(items[1].GetComponent<LayoutElement>()!.IgnoreLayout);
        _world.Host.StepFrame();
        Assert.Equal(x1, X(items[2]), 3);

        Assert.True(ctl.SetVisible(true));
        Assert.True(items[1].ActiveSelf);
        Assert.True(ctl.GetVisible());
        Assert.False(items[1].GetComponent<LayoutElement>()!.IgnoreLayout);
        _world.Host.StepFrame();
        Assert.Equal(x1, X(items[1]), 3);
        Assert.Equal(x2, X(items[2]), 3);
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>A canvas order held against the view layering.</summary>
public sealed class CanvasOrderTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    [Fact]
    public void TheHeldOrderWinsFromTheFrameAfterTheViewLayeringSetsItsOwn()
    {
        // The Short cache level keeps A's instance after Close, so the second Open returns the
        // same view and canvas with the holding component still on it.
        _world.Views.StartViews(new ViewSpec("A", CacheLevel: "Short"), new ViewSpec("B"));
        Ostmere.UI.View a = _world.Views.Views.Open("A", null)!;
        Canvas canvas = a.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(100, canvas.SortingOrder);
        var held = a.SceneObject.AddComponent<SetCanvasOrderInLayer>();
        held.orderInLayer = 555;
        Assert.Same(canvas, held.HeldCanvas);
        // The held order is applied while a frame runs, so setting the field has no effect on the
        // canvas until this step.
        _world.Loader.Step();
        Assert.Equal(555, canvas.SortingOrder);

        // A closed (kept in the cache), another view opened and A opened again above it: the layering gives
        // the same instance a new number within the frame...
        _world.Views.Views.Close("A");
        _world.Views.Views.Open("B", null);
        _world.Loader.Step();
        Assert.Same(a, _world.Views.Views.Open("A", null));
        // Opened above B this time, A gets 110 instead of its first 100, which shows that the
        // layering really wrote over 555.
        Assert.Equal(110, a.GetLayer());
        Assert.Equal(110, canvas.SortingOrder);
        // ...and the held order is back from the next frame on.
        _world.Loader.Step();
        Assert.Equal(555, canvas.SortingOrder);
        // Further frames must not let the layering's number come back.
        _world.Loader.Step(3);
        Assert.Equal(555, canvas.SortingOrder);

        // Without a canvas on its object the component does nothing.
        var plain = new SceneObject("Plain").AddComponent<SetCanvasOrderInLayer>();
        plain.orderInLayer = 7;
        Assert.Null(plain.HeldCanvas);
        // Nothing is compared here; the check is that a frame runs through without an exception.
        _world.Loader.Step();
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>What scripts reach of the markers and the dial.</summary>
public sealed class MarkerScriptTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Trigger);

    [Fact]
    public void ScriptsTurnTheDialAndHideALayoutItem()
    {
        var dial = new SceneObject("Dial").AddComponent<UIRotation>();
        var gear = new SceneObject("Gear").AddComponent<RectTransform>();
        // The gear is tied to the dial, so its angle at the end shows whether RotateToDefault also
        // turned the linked element back.
        dial.dataList = [new ElementRotateData { rectTransform = gear, speed = 2f }];
        SceneObject item = UiBox.Box(_world.Trigger.Canvas, "Item", 0, 0, 50, 50).SceneObject;
        var ctl = item.AddComponent<LayoutVisibleCtl>();
        _world.Host.StepFrame();

        using var lua = new LuaMachine();
        // The chunk receives both components through its varargs. Asking for 25 reads back as 10,
        // and BeginRotate(-3) then gives 7, so it adds to the current value. Hiding twice returns
        // true and then false, since the second call changes nothing.
        object?[] results = lua.Load("""
            local dial, ctl = ...
            dial:RotateTo(25)
            local top = dial.rotate
            dial:BeginRotate(-3)
            local after = dial.rotate
            dial:RotateToDefault()
            return top, after, dial.rotate, ctl:SetVisible(false), ctl:SetVisible(false), ctl:GetVisible()
            """).Call(dial, ctl)!;
        // Script numbers are converted to double so they can be compared whatever numeric type
        // they come back as; booleans are kept as they are.
        Assert.Equal([10.0, 7.0, 0.0, true, false, false], results.Select(r => r is bool b ? (object)b : Convert.ToDouble(r)).ToArray());
        Assert.Equal(0f, gear.Transform.LocalEulerAngles.Z, 3);
        Assert.True(item.GetComponent<LayoutElement>()!.IgnoreLayout);
    }

    public void Dispose() => _world.Dispose();
}
