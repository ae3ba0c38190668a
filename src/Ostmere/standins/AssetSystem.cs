using Engine;

namespace Ostmere
{
    /// <summary>
    /// Stand-in for the bundle loader module, a component on the start-up object; the asset system
    /// replaces this file.
    /// </summary>
    public sealed class AssetSystemModule : SingletonComponentTemplate<AssetSystemModule>, IModule
    {
        public void Init() { }
        public void DoUpdate(float elapsed) { }
        public void Shutdown() { }
    }

    /// <summary>Stand-in for the scene manager module; the asset system replaces this file.</summary>
    public sealed class SceneMgr : IModule
    {
        public void Init() { }
        public void DoUpdate(float elapsed) { }
        public void Shutdown() { }
    }

    /// <summary>Stand-in for the instance pools module; the asset system replaces this file.</summary>
    public sealed class GameObjPool : IModule
    {
        public void Init() { }
        public void DoUpdate(float elapsed) { }
        public void Shutdown() { }
    }
}

namespace AssetSystem
{
    /// <summary>Stand-in for the asset-name-to-bundle index; the asset system replaces this file.</summary>
    public static class AssetBundleIndex
    {
        /// <summary>Times the index was asked to read itself again.</summary>
        internal static int ReInitializeCount { get; private set; }

        /// <summary>Would read the bundle index again after an update or a restart.</summary>
        public static void ReInitialize()
        {
            ReInitializeCount++;
            Ostmere.Log.Asset.Debug("AssetBundleIndex.ReInitialize (no bundle index yet)");
        }

        internal static void ResetForTests() => ReInitializeCount = 0;
    }
}
