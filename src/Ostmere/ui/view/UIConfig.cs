using System.Numerics;
using Engine;

namespace Ostmere
{
    /// <summary>One row of the layer table: a layer name and its first layer number.</summary>
    public sealed class ViewConfig
    {
#pragma warning disable IDE1006 // the design gives these fields their names
        public string layerName = "Default";
        public int layerValue = 1;
#pragma warning restore IDE1006
    }

    /// <summary>One row of the cache-level table: a level name and how long a closed view of it stays cached.</summary>
    public sealed class ViewClosedCacheConfig
    {
#pragma warning disable IDE1006 // the design gives these fields their names
        public string levelName = "Default";
        public int cacheTime = 30;
#pragma warning restore IDE1006
    }
}

namespace Ostmere.UI
{
    /// <summary>
    /// The user-interface configuration on the first scene's root: where views live, the camera that
    /// draws them, the event system, the known groups, the layer and cache-level tables and the sweep
    /// of closed views. <see cref="BuildTables"/> makes the two look-up tables from the rows.
    /// </summary>
    public sealed class UIConfig : Behaviour
    {
#pragma warning disable IDE1006 // the design gives these members their names
        public bool useDebug;
        public SceneObject? root;
        public Camera? uiCamera;

        /// <summary>The object carrying the event system; switching it switches the pointer events.</summary>
        public SceneObject? eventSystem;
        public List<string> uiGroup = new();
        public ViewConfig[] layerConfig = [];
        public bool autoClearClosedUI = true;
        public float autoClearCycle = 60f;
        public ViewClosedCacheConfig[] viewClosedCacheConfig = [];
        public int closedCacheTime = 30;
        public bool openAdaptation = true;
        public bool useCustomMargin;
        public SceneObject? customMarginTemplate;
        public float designWidth = 750f;
        public float designHeight = 1334f;
        public float maxWHRadio = 0.7f;
        public float minWHRadio = 0.4f;
        public float longPressBeginTime = 0.5f;
        public float longPressTime = 1f;

        private Dictionary<string, int> _layerMsg = new(StringComparer.Ordinal);
        private Dictionary<string, int> _cacheTimeMsg = new(StringComparer.Ordinal);
        // Worked out by the screen adaptation when it runs; off until then.
        private bool _needAdaptation = false;
        private bool _isAdaptationHeight = false;
        private float _designScale = 1f;
        private float _scaleRate = 1f;

        /// <summary>Layer name → first layer number.</summary>
        public IReadOnlyDictionary<string, int> layerMsg => _layerMsg;

        /// <summary>Cache level → seconds.</summary>
        public IReadOnlyDictionary<string, int> cacheTimeMsg => _cacheTimeMsg;

        public bool needAdaptation => _needAdaptation;
        public bool isAdaptationHeight => _isAdaptationHeight;
        public Vector2 adaptationScale => Vector2.One;
        public float designScale => _designScale;
        public float scaleRate => _scaleRate;
#pragma warning restore IDE1006

        /// <summary>
        /// Builds both look-up tables from the rows in order. Two rows with one name are a configuration
        /// error: the second insertion throws and the tables stay as they were.
        /// </summary>
        public void BuildTables()
        {
            var layers = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (ViewConfig row in layerConfig) layers.Add(row.layerName, row.layerValue);
            var caches = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (ViewClosedCacheConfig row in viewClosedCacheConfig) caches.Add(row.levelName, row.cacheTime);
            _layerMsg = layers;
            _cacheTimeMsg = caches;
        }
    }
}
