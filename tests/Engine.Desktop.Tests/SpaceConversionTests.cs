using System.Numerics;
using Engine.Desktop.Drawing;
using Raylib_cs;

namespace Engine.Desktop.Tests;

public sealed class SpaceConversionTests
{
    private const float Width = 800, Height = 600, Aspect = Width / Height;

    /// <summary>A camera and a world point, and the pixel it must land on (origin bottom left).</summary>
    public sealed record Case(string Name, bool Orthographic, Vector3 CameraPosition, Quaternion CameraRotation,
        Vector3 World, Vector2 ExpectedPixel, float ExpectedDistance)
    {
        public override string ToString() => Name;
    }

    private static Quaternion Degrees(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    // Orthographic cases use a size of 5 (half height 5, half width 5 * 4/3); perspective ones a 90°
    // vertical field of view. The pixels were worked out by hand.
    public static TheoryData<Case> Cases => new()
    {
        new Case("ortho, up and to the right", true, new(0, 0, -10), Quaternion.Identity, new(2, 1, 0), new(520, 360), 10),
        new Case("ortho, on the bottom edge", true, new(3, 0, -10), Quaternion.Identity, new(3, -5, 7), new(400, 0), 17),
        new Case("ortho, rolled 90° so its right points up", true, new(0, 0, -10), Degrees(Vector3.UnitZ, 90), new(0, 2, 0), new(520, 300), 10),
        new Case("perspective, straight ahead", false, Vector3.Zero, Quaternion.Identity, new(0, 0, 5), new(400, 300), 5),
        new Case("perspective, up and to the right", false, Vector3.Zero, Quaternion.Identity, new(1, 1, 2), new(550, 450), 2),
        // Turned 90° about Y the camera looks along +X, and its right is -Z (left-handed world).
        new Case("perspective, turned to look along +X", false, Vector3.Zero, Degrees(Vector3.UnitY, 90), new(4, 0, -2), new(550, 300), 4),
        new Case("perspective, behind the camera", false, new(0, 0, 10), Quaternion.Identity, new(0, 0, 5), new(400, 300), -5),
    };

    private static (Matrix4x4 View, Matrix4x4 Projection) Matrices(Case c) =>
        (CameraMath.WorldToView(c.CameraPosition, c.CameraRotation),
         c.Orthographic
             ? CameraMath.Orthographic(5, Aspect, 0.3f, 100)
             : CameraMath.Perspective(90, Aspect, 0.3f, 100));

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWorldPointLandsOnTheExpectedEnginePixel(Case c)
    {
        var (view, projection) = Matrices(c);

        var screen = CameraMath.WorldToScreen(c.World, view, projection, Width, Height);

        Assert.Equal(c.ExpectedPixel.X, screen.X, 3);
        Assert.Equal(c.ExpectedPixel.Y, screen.Y, 3);
        Assert.Equal(c.ExpectedDistance, screen.Z, 3);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreenToWorldUndoesWorldToScreen(Case c)
    {
        if (c.ExpectedDistance <= 0) return; // nothing behind the camera is on the screen
        var (view, projection) = Matrices(c);

        var world = CameraMath.ScreenToWorld(new Vector3(c.ExpectedPixel, c.ExpectedDistance), view, projection, Width, Height);

        Assert.True(Vector3.Distance(c.World, world) < 1e-3f, $"{c.Name}: came back as {world}");
    }

    /// <summary>
    /// The library multiplies column vectors: x' = M11·x + M12·y + M13·z + M14·w, and so on. This is
    /// what it does with a matrix handed to it; the converted matrices must give the same point.
    /// </summary>
    private static Vector4 ColumnTransform(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheConvertedMatricesPutThePointOnTheSameWindowPixel(Case c)
    {
        if (c.ExpectedDistance <= 0) return;
        var (view, projection) = Matrices(c);

        // The chain as the library sees it: projection applied after the model-view, column vectors.
        var clip = ColumnTransform(RaylibSpace.ToRaylib(projection), ColumnTransform(RaylibSpace.ToRaylib(view), new Vector4(c.World, 1)));
        var chained = ColumnTransform(RaylibSpace.ToRaylib(view, projection), new Vector4(c.World, 1));
        var windowPixel = new Vector2((clip.X / clip.W + 1) / 2 * Width, (1 - clip.Y / clip.W) / 2 * Height);

        var expected = RaylibSpace.ToRaylibScreen(c.ExpectedPixel, Height);
        Assert.Equal(expected.X, windowPixel.X, 3);
        Assert.Equal(expected.Y, windowPixel.Y, 3);
        Assert.True(Vector4.Distance(clip, chained) < 1e-4f, $"{c.Name}: the chained matrix differs");
    }

    [Theory]
    [InlineData(0, 0, 0, 600)]
    [InlineData(0, 600, 0, 0)]
    [InlineData(123.5f, 100, 123.5f, 500)]
    public void ScreenPointsFlipBetweenBottomLeftAndTopLeft(float ex, float ey, float rx, float ry)
    {
        Assert.Equal(new Vector2(rx, ry), RaylibSpace.ToRaylibScreen(new Vector2(ex, ey), Height));
        Assert.Equal(new Vector2(ex, ey), RaylibSpace.ToEngineScreen(new Vector2(rx, ry), Height));
    }

    /// <summary>
    /// The strongest check: the window library's own camera, placed in the mirror image of the
    /// engine's world (its world is right-handed, so Z flips), must put the mirrored point on the
    /// same window pixel as the engine's matrices do.
    /// </summary>
    [NativeTheory]
    [MemberData(nameof(Cases))]
    public void TheWindowLibrarysOwnCameraAgreesOnTheMirroredWorld(Case c)
    {
        if (c.ExpectedDistance <= 0) return;
        static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
        var forward = Vector3.Transform(Vector3.UnitZ, c.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, c.CameraRotation);
        var camera = new Camera3D
        {
            Position = Mirror(c.CameraPosition),
            Target = Mirror(c.CameraPosition + forward),
            Up = Mirror(up),
            // The library's orthographic "field of view" is the full visible height.
            FovY = c.Orthographic ? 10 : 90,
            Projection = c.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };

        var theirs = Raylib.GetWorldToScreenEx(Mirror(c.World), camera, (int)Width, (int)Height);

        var ours = RaylibSpace.ToRaylibScreen(c.ExpectedPixel, Height);
        Assert.Equal(ours.X, theirs.X, 2);
        Assert.Equal(ours.Y, theirs.Y, 2);
    }

    [NativeFact]
    public void TheLibraryReadsAConvertedTranslationAsATranslation()
    {
        var engine = Matrix4x4.CreateTranslation(1, 2, 3) * Matrix4x4.CreateScale(2);
        var moved = Raymath.Vector3Transform(new Vector3(1, 1, 1), RaylibSpace.ToRaylib(engine));
        Assert.Equal(Vector3.Transform(new Vector3(1, 1, 1), engine), moved);
    }
}
