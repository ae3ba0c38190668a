namespace Ostmere;

/// <summary>
/// A framework service owned by <see cref="App"/>. The host calls the three operations on the main
/// thread, always in the order the modules were registered.
/// </summary>
public interface IModule
{
    /// <summary>Brings the service up; called by <see cref="App.Init"/> and <see cref="App.Restart"/>.</summary>
    void Init();

    /// <summary>One frame of work; <paramref name="elapsed"/> is the unscaled frame time in seconds.</summary>
    void DoUpdate(float elapsed);

    /// <summary>Releases what Init and later work created; the module object itself stays registered.</summary>
    void Shutdown();
}
