namespace Ostmere.UI;

/// <summary>Stand-in for the view module; the user interface replaces this file.</summary>
public sealed class ViewManager : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}
