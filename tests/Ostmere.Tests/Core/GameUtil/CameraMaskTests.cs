/*
 * Checks the helpers that show or hide one layer in a camera's culling mask, and the one that
 * computes an orthographic camera's view size. The mask tests set a known mask, call a helper by
 * layer index or name, and compare the whole mask, so a change to any other bit fails too. The
 * view size depends on the screen size set on the device.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;

public sealed class CameraMaskTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    private readonly Camera _camera;

    public CameraMaskTests() => _camera = new SceneObject("cam").AddComponent<Camera>();

    /// <summary>
    /// The index is taken modulo 32, so 33 means bit 1 and -1 means bit 31, which is int.MinValue
    /// when set alone. Mask 6 is bits 1 and 2; hiding layer 2 leaves 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 33, false, ~2)]            // 33 mod 32 is bit 1
    [InlineData(0, 33, true, 2)]
    [InlineData(0, 1, true, 2)]
    [InlineData(0, 31, true, int.MinValue)]
    [InlineData(0, 64, true, 1)]
    [InlineData(0, -1, true, int.MinValue)]    // -1 mod 32 is 31
    [InlineData(6, 2, true, 6)]                // already set
    [InlineData(6, 0, false, 6)]               // already clear
    [InlineData(6, 2, false, 2)]
    public void SetCamLayerVisibleWithIndexFlipsOneBit(int mask, int index, bool visible, int expected)
    {
        _camera.CullingMask = mask;
        GameUtil.SetCamLayerVisibleWithIndex(_camera, index, visible);
        Assert.Equal(expected, _camera.CullingMask);
    }

    [Fact]
    public void SetCamLayerVisibleGoesByLayerName()
    {
        Layers.Register(5, "UI");
        _camera.CullingMask = 0;
        GameUtil.SetCamLayerVisible(_camera, "UI", true);
        Assert.Equal(1 << 5, _camera.CullingMask);
        GameUtil.SetCamLayerVisible(_camera, "Default", true);
        // "Default" is layer 0, so its bit has the value 1 and the mask becomes 33.
        Assert.Equal((1 << 5) | 1, _camera.CullingMask);
        GameUtil.SetCamLayerVisible(_camera, "UI", false);
        Assert.Equal(1, _camera.CullingMask);
    }

    [Theory]
    [InlineData("NoSuchLayer")]
    [InlineData("")]
    [InlineData(null)]
    public void AnUnknownLayerNameChangesNothing(string? name)
    {
        // Setting is tried on an empty mask and clearing on a full one, so any changed bit would
        // show.
        _camera.CullingMask = 0;
        GameUtil.SetCamLayerVisible(_camera, name, true);
        Assert.Equal(0, _camera.CullingMask);
        _camera.CullingMask = -1;
        GameUtil.SetCamLayerVisible(_camera, name, false);
        Assert.Equal(-1, _camera.CullingMask);
    }

    [Fact]
    public void AMissingCameraIsLeftAlone()
    {
        GameUtil.SetCamLayerVisibleWithIndex(null, 3, true);
        GameUtil.SetCamLayerVisible(null, "Default", true);
        // The field still holds a reference, but the camera is destroyed and must be treated like
        // null.
        EngineObject.DestroyImmediate(_camera.SceneObject);
        GameUtil.SetCamLayerVisibleWithIndex(_camera, 3, false);
        Assert.Empty(_world.GameUtil.EngineErrors);
    }

    [Fact]
    public void OrthographicViewSizeFollowsTheScreenShape()
    {
        Engine.Platform.Device.ScreenWidth = 1600;
        Engine.Platform.Device.ScreenHeight = 800;
        // The height is twice the given size, and the width is the height times width/height of
        // the screen: 10 × 1600/800 = 20.
        Assert.Equal(new Vector2(20f, 10f), GameUtil.CalCamOrthViewSize(5f));
        Engine.Platform.Device.ScreenWidth = 600;
        // On a portrait screen of 600×800 the height is 2 and the width 2 × 0.75 = 1.5.
        Assert.Equal(new Vector2(1.5f, 2f), GameUtil.CalCamOrthViewSize(1f));
    }

    public void Dispose() => _world.Dispose();
}
