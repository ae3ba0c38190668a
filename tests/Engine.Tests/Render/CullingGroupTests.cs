/*
 * Steps a headless world frame by frame and compares the change events that a CullingGroup raises
 * with expected text. Group builds a group on the shared camera and hangs a recording callback on
 * it. Frame empties the record, steps the host once and joins what was recorded, so one string
 * stands for one whole frame and an empty string means that nothing changed. Some tests replace
 * the callback to dispose the group, swap its spheres or throw in the middle of an evaluation.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class CullingGroupTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// camera object is created in it.
    /// </summary>
    private readonly EngineWorld _world = new();
    private readonly Camera _camera;
    private readonly List<string> _events = new();

    public CullingGroupTests()
    {
        // At the origin looking along +Z with a square picture: 60° each way, far plane 1000.
        _camera = new SceneObject("cam").AddComponent<Camera>();
        // An aspect of 1 makes the horizontal half angle equal to the vertical one, which the 30°
        // side edge computed in the first test relies on.
        _camera.Aspect = 1f;
    }

    private static readonly Vector3 s_ahead = new(0f, 0f, 10f);
    private static readonly Vector3 s_behind = new(0f, 0f, -10f);

    private CullingGroup Group(BoundingSphere[] spheres, int count, float[]? bands = null)
    {
        var group = new CullingGroup { TargetCamera = _camera };
        group.SetSpheres(spheres, count);
        if (bands is not null) group.SetBands(bands);
        // Index, visibility before and after, band before and after: "1:->v b0>0" says that sphere
        // 1 went from hidden to visible and stayed in band 0.
        group.StateChanged = e => _events.Add($"{e.Index}:{(e.WasVisible ? "v" : "-")}>{(e.Visible ? "v" : "-")} b{e.PreviousBand}>{e.Band}");
        return group;
    }

    private string Frame()
    {
        // Without this the text would also repeat the events of earlier frames.
        _events.Clear();
        _world.Host.StepFrame();
        return string.Join(" ", _events);
    }

    [Fact]
    public void ASphereEntersStaysAndLeavesTheViewWithOneEventPerChange()
    {
        var spheres = new[] { new BoundingSphere(s_behind, 1f), new BoundingSphere(s_ahead, 1f) };
        CullingGroup group = Group(spheres, 2);

        // Every sphere starts invisible: only the one ahead changes.
        Assert.Equal("1:->v b0>0", Frame());
        Assert.True(group.IsVisible(1));
        Assert.False(group.IsVisible(0));

        // Nothing moved: nothing to say.
        Assert.Equal("", Frame());

        // The spheres are read in place: moving them is writing the array.
        spheres[0].Position = s_ahead;
        spheres[1].Position = s_behind;
        // Both changes come out of the same frame, in index order.
        Assert.Equal("0:->v b0>0 1:v>- b0>0", Frame());

        // Just outside the side of the view, then touching it with its radius.
        float edge = 10f * MathF.Tan(MathF.PI / 6f);
        // The side plane is slanted, so 1.2 along X is only 1.2 · cos 30° ≈ 1.04 away from it:
        // just more than the radius of 1.
        spheres[0].Position = new Vector3(edge + 1.2f, 0f, 10f);
        Assert.Equal("0:v>- b0>0", Frame());
        // A radius of 2 reaches over the same gap of 1.04; the centre stays outside.
        spheres[0].Radius = 2f;
        Assert.Equal("0:->v b0>0", Frame());
    }

    /// <summary>
    /// The limits are 10 and 20. At 15 the first limit that exceeds the distance is 20, so band 1.
    /// At exactly 20 none exceeds it, and the band is the number of limits, 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0)]
    [InlineData(15f, 0f, 1)]
    [InlineData(25f, 0f, 2)]
    [InlineData(20f, 0f, 2)]
    // The radius counts: this one's surface is at 9, inside the first band.
    [InlineData(11f, 2f, 0)]
    public void TheBandIsTheFirstWhoseDistanceExceedsTheDistanceToTheSurface(float distance, float radius, int band)
    {
        var spheres = new[] { new BoundingSphere(new Vector3(0f, 0f, distance), radius) };
        CullingGroup group = Group(spheres, 1, [10f, 20f]);
        Assert.Equal($"0:->v b0>{band}", Frame());
        Assert.Equal(band, group.BandOf(0));
    }

    [Fact]
    public void BandsFollowTheReferencePointAndWithoutBandsEverySphereIsInBandZero()
    {
        var spheres = new[] { new BoundingSphere(new Vector3(0f, 0f, 50f), 1f) };
        CullingGroup group = Group(spheres, 1);
        Assert.Equal("0:->v b0>0", Frame());

        group.SetBands([10f, 20f]);
        var reference = new SceneObject("ref");
        group.ReferencePoint = reference.Transform;
        // The reference stands at the origin and the surface at 50 - 1 = 49, past both limits. A
        // change of band alone raises an event, with the visibility unchanged.
        Assert.Equal("0:v>v b0>2", Frame());
        // Now the surface is 50 - 45 - 1 = 4 away, inside the first limit.
        reference.Transform.Position = new Vector3(0f, 0f, 45f);
        Assert.Equal("0:v>v b2>0", Frame());

        // Band distances must ascend.
        Assert.Throws<ArgumentException>(() => group.SetBands([20f, 10f]));
    }

    [Fact]
    public void OnlyTheCountedSpheresAreReadAndNewSpheresStartInvisibleInBandZero()
    {
        var spheres = new[] { new BoundingSphere(s_ahead, 1f), new BoundingSphere(s_ahead, 1f), new BoundingSphere(s_ahead, 1f) };
        // The third sphere is just as visible but lies past the count of 2, so it gives no event.
        CullingGroup group = Group(spheres, 2, [100f]);
        Assert.Equal("0:->v b0>0 1:->v b0>0", Frame());
        Assert.Equal(2, group.Count);
        // The limit is the count, not the array length: index 2 exists in the array and is still
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => group.IsVisible(2));
        // A count of 4 does not fit an array of 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => group.SetSpheres(spheres, 4));

        // Setting them again resets every state: the same visible spheres are reported again.
        group.SetSpheres(spheres, 3);
        // The reset takes effect at once, before another frame is evaluated.
        Assert.False(group.IsVisible(0));
        Assert.Equal("0:->v b0>0 1:->v b0>0 2:->v b0>0", Frame());
    }

    [Fact]
    public void ACallbackMayDisposeTheGroupOrSetNewSpheresAndTheRestOfTheOldEvaluationStops()
    {
        var spheres = new[] { new BoundingSphere(s_ahead, 1f), new BoundingSphere(s_ahead, 1f), new BoundingSphere(s_ahead, 1f) };
        CullingGroup group = Group(spheres, 3);
        group.StateChanged = e =>
        {
            _events.Add("seen " + e.Index);
            group.Dispose();
        };
        Assert.Equal("seen 0", Frame());
        Assert.True(group.IsDisposed);
        // A disposed group stays silent in later frames too.
        Assert.Equal("", Frame());
        Assert.Throws<ObjectDisposedException>(() => group.SetSpheres(spheres, 1));

        CullingGroup other = Group(spheres, 3);
        var fresh = new[] { new BoundingSphere(s_ahead, 1f), new BoundingSphere(s_ahead, 1f), new BoundingSphere(s_behind, 1f) };
        bool swapped = false;
        other.StateChanged = e =>
        {
            _events.Add("seen " + e.Index);
            // Swapping only once matters: every SetSpheres resets the states, so a swap on each
            // event would cut the next frame short after its first sphere as well.
            if (!swapped) other.SetSpheres(fresh, 3);
            swapped = true;
        };
        // The first event swaps the spheres: the old 1 and 2 are never reported; the fresh ones are, next frame.
        Assert.Equal("seen 0", Frame());
        // The result for the old sphere 0 must not be written into the state of the fresh one.
        Assert.False(other.IsVisible(0));
        Assert.Equal("seen 0 seen 1", Frame());
    }

    [Fact]
    public void AGroupWithoutATargetOrDisabledIsNotEvaluatedAndAThrowingCallbackIsLoggedAndTheNextGoesOn()
    {
        var spheres = new[] { new BoundingSphere(s_ahead, 1f), new BoundingSphere(s_ahead, 1f) };
        CullingGroup group = Group(spheres, 2);
        group.TargetCamera = null;
        Assert.Equal("", Frame());
        // The sphere is in view, but with no target camera nothing evaluates it, so it keeps its
        // starting state.
        Assert.False(group.IsVisible(0));

        group.TargetCamera = _camera;
        group.Enabled = false;
        Assert.Equal("", Frame());

        group.Enabled = true;
        Camera? current = null;
        group.StateChanged = e =>
        {
            current = Camera.Current;
            _events.Add("call " + e.Index);
            // Sphere 0 fails on purpose; sphere 1 must still be reported in the same frame.
            if (e.Index == 0) throw new InvalidOperationException("callback broke");
        };
        Assert.Equal("call 0 call 1", Frame());
        // The exception ends up in the world's list instead of escaping from StepFrame.
        Assert.Contains(_world.Exceptions, l => l.Message.Contains("callback broke"));
        // The new state holds even though the callback that reported it threw.
        Assert.True(group.IsVisible(0));
        // It ran while its camera rendered.
        Assert.Same(_camera, current);
        Assert.Null(Camera.Current);
    }

    public void Dispose() => _world.Dispose();
}
