using Engine;

namespace Ostmere;

/// <summary>
/// Base of scene components that own Lua state: when the application quits they drop it
/// (<see cref="ClearEnv"/>) so nothing calls into a machine that is going away.
/// </summary>
public abstract class LuaComponentBase : Behaviour
{
    protected bool _quit;

    protected override void OnQuit()
    {
        _quit = true;
        ClearEnv();
    }

    /// <summary>Drops every reference this component holds into the Lua machine.</summary>
    public abstract void ClearEnv();
}

/// <summary>
/// Switches the error catching of <see cref="LuaBehaviour"/> calls from the scene: its setting is
/// copied when the component is created, and again when it starts, so a value set right after adding
/// it counts too.
/// </summary>
public sealed class LuaConfig : Behaviour
{
    public bool tryCatchRun;

    protected override void OnCreated() => LuaBehaviour.tryCatch = tryCatchRun;

    protected override void OnStart() => LuaBehaviour.tryCatch = tryCatchRun;
}
