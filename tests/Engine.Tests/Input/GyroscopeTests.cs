using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Input;

/// <summary>The gyroscope: a device fact, a switch, and an attitude fed like the other input.</summary>
public sealed class GyroscopeTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private static readonly Quaternion s_tilted = new(0.1f, 0.2f, 0.3f, 0.9f);
    private static readonly Quaternion s_turned = new(0f, 0.7f, 0f, 0.7f);

    [Fact]
    public void ADeviceWithoutOneReportsIdentityAndCannotSwitchItOn()
    {
        InputFeed.SetAttitude(s_tilted);
        Gyroscope.Enabled = true;
        _world.Host.StepFrame();
        Assert.False(Gyroscope.Supported);
        Assert.False(Gyroscope.Enabled);
        Assert.Equal(Quaternion.Identity, Gyroscope.Attitude);
    }

    [Fact]
    public void ARunningGyroscopeReportsTheLatestFedAttitudeFromTheNextFrame()
    {
        Gyroscope.Supported = true;
        Gyroscope.Enabled = true;
        InputFeed.SetAttitude(s_turned);
        InputFeed.SetAttitude(s_tilted);
        Assert.Equal(Quaternion.Identity, Gyroscope.Attitude);
        _world.Host.StepFrame();
        Assert.Equal(s_tilted, Gyroscope.Attitude);

        // Switched off, the reading stays put; switched on again, it takes the device's pose at once.
        Gyroscope.Enabled = false;
        InputFeed.SetAttitude(s_turned);
        _world.Host.StepFrame();
        Assert.Equal(s_tilted, Gyroscope.Attitude);
        Gyroscope.Enabled = true;
        Assert.Equal(s_turned, Gyroscope.Attitude);

        // Taking the gyroscope away switches it off and leaves identity.
        Gyroscope.Supported = false;
        Assert.False(Gyroscope.Enabled);
        Assert.Equal(Quaternion.Identity, Gyroscope.Attitude);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void TheUpdateIntervalRefusesNonsense(float interval)
    {
        Gyroscope.UpdateInterval = 2f;
        Gyroscope.UpdateInterval = interval;
        Assert.Equal(2f, Gyroscope.UpdateInterval);
        Assert.Single(_world.Errors);
    }

    public void Dispose() => _world.Dispose();
}
