namespace Ostmere
{
    /// <summary>Stand-in for the scene manager module; the asset system replaces this file.</summary>
    public sealed class SceneMgr : IModule
    {
        public void Init() { }
        public void DoUpdate(float elapsed) { }
        public void Shutdown() { }
    }
}
