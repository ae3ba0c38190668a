/*
 * Checks how a ScrollRect moves its content by code, drag, fling and wheel, and when it reports
 * the change. Make builds the view and collects each reported position in _reports; the tests then
 * feed the pointer through _world.UI and step frames so that inertia, spring and reports can run.
 * The content hangs from its top edge, so its anchored y is 0 at the top and grows as the list
 * scrolls down, while the normalized position runs from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.UI);

    private readonly List<Vector2> _reports = new();

    /// <summary>A 200 × 200 view at (100, 100) scrolling vertically a 200 × 1000 content hung from its top edge.</summary>
    private ScrollRect Make(MovementType movement, float contentHeight = 1000f)
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        RectTransform view = UiBox.Box(canvas.Transform, "view", 100, 100, 200, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = new SceneObject("content");
        content.Transform.SetParent(view.Transform, keepWorldPlacement: false);
        RectTransform rect = content.AddComponent<RectTransform>();
        // Anchor and pivot both sit in the top left corner, which is what makes AnchoredPosition.Y
        // equal to the distance scrolled.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(200, contentHeight);
        rect.AnchoredPosition = Vector2.Zero;
        scroll.Content = rect;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.OnValueChanged.AddListener(_reports.Add);
        // Lets the layout settle before the test acts; the first test relies on this frame
        // producing no report.
        _world.Host.StepFrame();
        return scroll;
    }

    /// <summary>
    /// Presses at fromY and moves in equal steps, for example 200 to 100 in four steps through 175,
    /// 150, 125 and 100. The button stays down, so the caller has to release it.
    /// </summary>
    private void Drag(float fromY, float toY, int steps = 4)
    {
        _world.UI.Press(200, fromY);
        for (int i = 1; i <= steps; i++) _world.UI.MoveTo(200, fromY + (toY - fromY) * i / steps, true);
    }

    [Fact]
    public void ACodeMoveIsReportedOnceInTheLateStep()
    {
        ScrollRect scroll = Make(MovementType.Elastic);
        Assert.Empty(_reports);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0.25f;
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Empty(_reports);
        // The scroll range is the content less the view, 1000 - 200 = 800, and position 0 is its
        // far end.
        Assert.Equal(800f, scroll.Content!.AnchoredPosition.Y, 2);
        _world.Host.StepFrame();
        // Two assignments before the frame give a single report, carrying the last value.
        Assert.Equal(0f, Assert.Single(_reports).Y, 3);
        _world.Host.StepFrame();
        Assert.Single(_reports);
        Assert.Equal(new Vector2(0, 0), scroll.NormalizedPosition);
    }

    [Fact]
    public void ElasticContentPulledPastTheTopStretchesLessThanThePointerAndSpringsBack()
    {
        ScrollRect scroll = Make(MovementType.Elastic);
        Drag(200, 100); // the pointer moves down by 100: past the top edge
        float y = scroll.Content!.AnchoredPosition.Y;
        Assert.InRange(y, -99f, -1f); // rubber band: less than the pointer
        // A negative y lies above the top edge, so the normalized position exceeds 1.
        Assert.True(scroll.VerticalNormalizedPosition > 1f);
        _world.UI.Release(200, 100);
        // Leaves the spring enough frames to settle; the velocity must then be exactly zero, not
        // merely small.
        for (int i = 0; i < 60; i++) _world.Host.StepFrame();
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void ClampedContentStopsAtTheEdgeAndInertiaCarriesAFlingThenStops()
    {
        ScrollRect clamped = Make(MovementType.Clamped);
        Drag(200, 100);
        Assert.Equal(0f, clamped.Content!.AnchoredPosition.Y, 3);
        _world.UI.Release(200, 100);

        // A fling upward keeps moving after the release, slows down, and stays within the edges.
        Drag(120, 280, steps: 2);
        _world.UI.Release(200, 280);
        float atRelease = clamped.Content.AnchoredPosition.Y;
        _world.Host.StepFrame();
        // The content moves on in a frame without pointer input, which only the fling's velocity
        // can cause.
        Assert.True(clamped.Content.AnchoredPosition.Y > atRelease);
        for (int i = 0; i < 300; i++) _world.Host.StepFrame();
        Assert.InRange(clamped.Content.AnchoredPosition.Y, atRelease, 800f);
        Assert.Equal(Vector2.Zero, clamped.Velocity);
        float rest = clamped.Content.AnchoredPosition.Y;
        clamped.StopMovement();
        _world.Host.StepFrame();
        // Stopping content that already rests must not shift it.
        Assert.Equal(rest, clamped.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void TheWheelMovesTheContentAndAnEmptyFrameReportsNothing()
    {
        ScrollRect scroll = Make(MovementType.Clamped);
        scroll.ScrollSensitivity = 30f;
        _world.UI.MoveTo(200, 200, false);
        InputFeed.AddScroll(new Vector2(0, -2)); // down: the content moves up
        _world.Host.StepFrame();
        // Two notches at a sensitivity of 30 move the content by 60.
        Assert.Equal(60f, scroll.Content!.AnchoredPosition.Y, 3);
        int reports = _reports.Count;
        Assert.True(reports >= 1);
        _world.Host.StepFrame();
        Assert.Equal(reports, _reports.Count);
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(200f)]
    public void ContentNoLargerThanTheViewKeepsPositionZero(float height)
    {
        ScrollRect scroll = Make(MovementType.Elastic, height);
        // Heights of 150 and 200 leave a range of -50 and 0 in a view of 200. Dividing by such a
        // range would give a meaningless or NaN position, so the answer is 0 whatever is assigned.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 0.5f;
        _world.Host.StepFrame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.All(_reports, r => Assert.False(float.IsNaN(r.Y)));

        // A content flattened to nothing answers the same.
        scroll.Content!.Transform.LocalScale = new Vector3(1, 0, 1);
        _world.Host.StepFrame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.All(_reports, r => Assert.False(float.IsNaN(r.X) || float.IsNaN(r.Y)));
    }

    [Fact]
    public void ADragStartedOnAClickableRowScrollsTheListAndTheRowGetsNoClick()
    {
        ScrollRect scroll = Make(MovementType.Elastic);
        // The row fills the top 50 units of the list, 250 to 300 on screen, so both drags below
        // begin on it.
        RectTransform row = UiBox.Box(scroll.Content!.Transform, "row", 0, 0, 200, 50);
        row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
        row.Pivot = new Vector2(0, 1);
        row.AnchoredPosition = Vector2.Zero;
        row.SceneObject.AddComponent<ClickOnly>();
        Drag(280, 288); // under the threshold
        _world.UI.Release(200, 288);
        Assert.Equal(["row:down", "row:up", "row:click"], EventRecorder.Log);
        // The log accumulates, so the first click has to be cleared before the second gesture is
        // compared.
        EventRecorder.Log.Clear();
        Drag(280, 200, steps: 4);
        Assert.True(scroll.Content.AnchoredPosition.Y < 0f); // pulled down past the top edge
        _world.UI.Release(200, 200);
        // Once the movement counts as a drag the row still receives its up event, but no click.
        Assert.Equal(["row:down", "row:up"], EventRecorder.Log);
    }

    public void Dispose() => _world.Dispose();
}
