/*
 * Compares a camera's matrices and point conversions with ones built directly by CameraMath,
 * before and after a single change. The theory runs once per name in Changes; Check does the
 * comparison, and Seen proves that the change had an effect. No frame is stepped, so the camera
 * has to notice the change by itself at the next call.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Render;

/// <summary>
/// A camera keeps the matrices it last built; whatever changes between two calls, even within one
/// frame, its answers stay those of matrices built afresh from its current state.
/// </summary>
public sealed class CameraMatrixTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public CameraMatrixTests()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
    }

    /// <summary>
    /// Each name must match a case in the switch below; one without a case changes nothing and
    /// fails at the NotEqual assertion.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "rotate", "move the parent", "rotate the parent", "field of view", "viewport size",
        "near plane", "far plane", "orthographic", "orthographic size",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeBetweenTwoCallsGivesTheAnswerOfFreshMatrices(string change)
    {
        var parent = new SceneObject("rig");
        var so = new SceneObject("camera");
        // The camera hangs under a rig so that a move of the parent alone, with the local values
        // untouched, must also renew the view matrix.
        so.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        so.Transform.LocalPosition = new Vector3(1, 2, -10);
        so.Transform.LocalEulerAngles = new Vector3(10, 30, 0);
        var camera = so.AddComponent<Camera>();
        Vector3[] points = [new(0, 0, 0), new(3, -2, 5), new(-4, 1, 20)];

        // Reads the transform, lens and screen size anew on each call, so the expected values
        // follow the current state. Its calls on the camera also make it build and keep its
        // matrices.
        void Check()
        {
            Matrix4x4 view = CameraMath.WorldToView(so.Transform.Position, so.Transform.Rotation);
            // The cast avoids integer division, which would turn 800 / 600 into 1 instead of
            // 1.333.
            float aspect = (float)Device.ScreenWidth / Device.ScreenHeight;
            Matrix4x4 projection = camera.Orthographic
                ? CameraMath.Orthographic(camera.OrthographicSize, aspect, camera.NearPlane, camera.FarPlane)
                : CameraMath.Perspective(camera.FieldOfView, aspect, camera.NearPlane, camera.FarPlane);
            Assert.Equal(view, camera.WorldToViewMatrix);
            Assert.Equal(projection, camera.ProjectionMatrix(aspect));
            foreach (Vector3 p in points)
            {
                Vector3 expected = CameraMath.WorldToScreen(p, view, projection, Device.ScreenWidth, Device.ScreenHeight);
                Vector3 got = camera.WorldToScreen(p);
                // Bit for bit: the kept matrices are the ones a fresh build gives.
                Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(got.X));
                Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(got.Y));
                Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(got.Z));
                // A viewport point is a screen point on a picture of 1 by 1.
                Assert.Equal(CameraMath.WorldToScreen(p, view, projection, 1f, 1f), camera.WorldToViewport(p));
            }
            Vector3 screen = new(200f, 450f, 7f);
            Assert.Equal(CameraMath.ScreenToWorld(screen, view, projection, Device.ScreenWidth, Device.ScreenHeight), camera.ScreenToWorld(screen));
        }

        // Must run before the change: it fills the kept matrices, and without it there would be
        // nothing stale to detect.
        Check();
        // What the change alters: where a point lands, or (for the clip planes) the projection.
        (Vector3, Matrix4x4) Seen() => (camera.WorldToScreen(points[1]), camera.ProjectionMatrix(4f / 3f));
        // The projection is taken at a fixed 4:3, so a new screen width shows up through the
        // screen point instead.
        var before = Seen();
        switch (change)
        {
            case "move": so.Transform.LocalPosition += new Vector3(0.5f, 0, 0); break;
            case "rotate": so.Transform.LocalEulerAngles = new Vector3(10, 31, 0); break;
            case "move the parent": parent.Transform.Position = new Vector3(0, 0, 2); break;
            case "rotate the parent": parent.Transform.LocalEulerAngles = new Vector3(0, 0, 15); break;
            case "field of view": camera.FieldOfView = 45f; break;
            case "viewport size": Device.ScreenWidth = 1024; break;
            case "near plane": camera.NearPlane = 1f; break;
            case "far plane": camera.FarPlane = 30f; break;
            case "orthographic": camera.Orthographic = true; break;
            // The extra Check makes the camera keep an orthographic matrix first; otherwise the
            // switch of mode alone would force a rebuild and hide a missed change of size.
            case "orthographic size": camera.Orthographic = true; Check(); camera.OrthographicSize = 2f; break;
        }
        // Guards against a change too weak to matter, with which the second Check would pass even
        // on stale matrices.
        Assert.NotEqual(before, Seen());
        Check();
    }

    public void Dispose() => _world.Dispose();
}
