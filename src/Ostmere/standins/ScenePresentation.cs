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
