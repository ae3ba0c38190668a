namespace Ostmere;

/// <summary>Stand-in for the global input module; scene presentation replaces this file.</summary>
public sealed class GlobalInputMgr : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>Stand-in for the gesture module; scene presentation replaces this file.</summary>
public sealed class GestureMgr : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>Stand-in for the shader module; scene presentation replaces this file.</summary>
public sealed class ShaderMgr : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>Stand-in for the effect controller of scene presentation: the lists it stops when its effect goes back to a pool.</summary>
public sealed class EffectCtl : Engine.Behaviour
{
    /// <summary>Stops the effect without destroying or deactivating anything.</summary>
    public void Stop()
    {
    }
}

/// <summary>Stand-in for the life timer of effect objects; scene presentation replaces it.</summary>
public sealed class EffLifeTimer : Engine.Behaviour
{
}
