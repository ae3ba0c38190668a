/*
 * Checks the two static notifiers for scene reload and scene move: what they do without
 * subscribers, how they keep one failing subscriber from stopping the next, and that Lua scripts
 * can subscribe and raise through the binding. IdleNotifyer also clears the clouds' shared render
 * state on reload and logs a line for its own events. Subscriptions live in static events, so a
 * new FrameworkWorld surrounds each test.
 */
using System.Numerics;
using Engine;
using Ostmere.Render;
using Ostmere.Tests.Core.GameUtil;
using Ostmere.Tests.Scene.Cloud;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Idle;

public class IdleNotifyTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly EngineLogRecorder _log = new();

    public IdleNotifyTests()
    {
        Device.Graphics = Device.GraphicsFacts.Headless with { SupportsInstancing = true };
        new SceneObject("cam").AddComponent<Camera>().Aspect = 1f;
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void AReloadWithoutSubscribersStillResetsTheCloudsAndAMoveWithoutAnyDoesNothing()
    {
        NoiseCloudRenderTests.Cloud(new Vector3(0f, 0f, 30f));
        // Two frames let the cloud fill the static cloudRenders. Its reset to null below happens
        // with a handler count of 0, so it does not depend on a subscriber.
        _world.Host.StepFrames(2);
        Assert.NotNull(NoiseCloudRender.cloudRenders);
        Assert.Equal(0, IdleNotifyer.SceneReloadHandlerCount);
        IdleNotifyer.OnReloadMap();
        Assert.Null(NoiseCloudRender.cloudRenders);
        Assert.Equal(["IdleNotyifyer>>>OnReloadMap"], _log.Plain);

        IdleNotifyer.OnIdleEnable();
        IdleNotifyer.OnIdleDiable();
        // The move leaves no log line, so the list compared next ends with the IdleNotifyer
        // entries.
        IdleSceneChangeNotify.OnSceneMovedToConnect("Meadow");
        Assert.Equal(["IdleNotyifyer>>>OnReloadMap", "IdleNotyifyer>>>OnIdleEnable", "IdleNotyifyer>>>OnIdleDiable"], _log.Plain);
        Assert.Empty(_world.SystemErrors);
    }

    [Fact]
    public void AThrowingSubscriberDoesNotStopTheNextOne()
    {
        var heard = new List<string>();
        Action failing = () => throw new InvalidOperationException("broken reload");
        Action after = () => heard.Add("reload");
        Action<string> failingMove = _ => throw new InvalidOperationException("broken move");
        Action<string> afterMove = name => heard.Add("move " + name);
        // The failing handlers are subscribed first: invoking the combined delegate once would end
        // at the exception and not reach the second handler. The handlers must therefore be called
        // separately, and the exceptions arrive in SystemErrors in the order raised.
        IdleNotifyer.OnSceneReload += failing;
        IdleNotifyer.OnSceneReload += after;
        IdleSceneChangeNotify.OnSceneMoved += failingMove;
        IdleSceneChangeNotify.OnSceneMoved += afterMove;

        IdleNotifyer.OnReloadMap();
        IdleSceneChangeNotify.OnSceneMovedToConnect("Meadow");
        Assert.Equal(["reload", "move Meadow"], heard);
        Assert.Equal(2, _world.SystemErrors.Length);
        Assert.Contains("broken reload", _world.SystemErrors[0]);
        Assert.Contains("broken move", _world.SystemErrors[1]);

        IdleNotifyer.OnSceneReload -= failing;
        IdleSceneChangeNotify.OnSceneMoved -= failingMove;
        IdleNotifyer.OnReloadMap();
        Assert.Equal(["reload", "move Meadow", "reload"], heard);
    }

    [Fact]
    public void ScriptsRaiseEveryEventThroughTheBinding()
    {
        using var lua = new LuaMachine(LuaExposure.Default);
        object?[] results = lua.Run("""
            local heard = {}
            Ostmere.IdleSceneChangeNotify.OnSceneMoved('+', function(name) heard[#heard + 1] = 'moved ' .. name end)
            Ostmere.IdleNotifyer.OnSceneReload('+', function() heard[#heard + 1] = 'reload' end)
            Ostmere.IdleNotifyer.OnIdleEnable()
            Ostmere.IdleNotifyer.OnIdleDiable()
            Ostmere.IdleNotifyer.OnReloadMap()
            Ostmere.IdleSceneChangeNotify.OnSceneMovedToConnect('Meadow')
            return table.concat(heard, ',')
            """, "idle")!;
        // The order follows the raising calls, reload before move, not the order of subscription.
        Assert.Equal("reload,moved Meadow", Assert.Single(results));
        Assert.Equal(["IdleNotyifyer>>>OnIdleEnable", "IdleNotyifyer>>>OnIdleDiable", "IdleNotyifyer>>>OnReloadMap"], _log.Plain);
        // The script's handler counts like one from C# and stays subscribed after the script has
        // ended.
        Assert.Equal(1, IdleNotifyer.SceneReloadHandlerCount);
    }
}
