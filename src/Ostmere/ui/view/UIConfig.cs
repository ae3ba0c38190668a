using System.Numerics;
using Engine;

namespace Ostmere
{
    /// <summary>One row of the layer table: a layer name and its first layer number.</summary>
    public sealed class ViewConfig
    {
        public string layerName = "Default";
        public int layerValue = 1;
    }

    /// <summary>One row of the cache-level table: a level name and how long a closed view of it stays cached.</summary>
    public sealed class ViewClosedCacheConfig
    {
        public string levelName = "Default";
        public int cacheTime = 30;
    }
}

namespace Ostmere.UI
{
    /// <summary>
    /// The user-interface configuration on the first scene's root: where views live, the camera that
    /// draws them, the event system, the known groups, the layer and cache-level tables, the sweep of
    /// closed views, the design size and the allowed screen aspect range. When it starts it builds the
    /// two look-up tables, narrows the UI camera to a centred band when the screen is wider or taller
    /// than the range allows, and hands itself to the view manager.
    /// </summary>
    public sealed class UIConfig : Behaviour
    {
        public const string NoRootMessage = "没有设置UI根节点，UI管理器无法正常使用！";
        public const string NoCameraMessage = "没有设置UI相机，UI管理器无法正常使用！";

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

        /// <summary>
        /// Builds both look-up tables from the rows in order. A second row with a name already taken is a
        /// configuration error: it is logged on "View" and left out, and the first row stands, so the
        /// user interface still starts. A row without a name (no view could ever use it) is logged and
        /// left out the same way.
        /// </summary>
        public void BuildTables()
        {
            var layers = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < layerConfig.Length; i++)
            {
                ViewConfig row = layerConfig[i];
                if (row is null) continue;
                if (string.IsNullOrEmpty(row.layerName))
                {
                    Log.View.Error("UIConfig: layer row {0} (= {1}) has no layer name; it is left out", i, row.layerValue);
                    continue;
                }
                if (!layers.TryAdd(row.layerName, row.layerValue))
                    Log.View.Error("UIConfig: layer row {0} (\"{1}\" = {2}) repeats a layer name; the first row ({3}) is kept",
                        i, row.layerName, row.layerValue, layers[row.layerName]);
            }
            var caches = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < viewClosedCacheConfig.Length; i++)
            {
                ViewClosedCacheConfig row = viewClosedCacheConfig[i];
                if (row is null) continue;
                if (string.IsNullOrEmpty(row.levelName))
                {
                    Log.View.Error("UIConfig: cache-level row {0} (= {1} s) has no level name; it is left out", i, row.cacheTime);
                    continue;
                }
                if (!caches.TryAdd(row.levelName, row.cacheTime))
                    Log.View.Error("UIConfig: cache-level row {0} (\"{1}\" = {2} s) repeats a level name; the first row ({3} s) is kept",
                        i, row.levelName, row.cacheTime, caches[row.levelName]);
            }
            _layerMsg = layers;
            _cacheTimeMsg = caches;
        }

        /// <summary>The start sequence: tables, root and camera checks, the adaptation, the hand-over and the long-press times.</summary>
        protected override void OnStart()
        {
            ViewManager? views = App.GetModule<ViewManager>();
            BuildTables();
            if (!EngineObject.IsAlive(root)) throw new InvalidOperationException(NoRootMessage);
            if (!EngineObject.IsAlive(uiCamera)) throw new InvalidOperationException(NoCameraMessage);
            _designScale = designWidth / designHeight;
            _scaleRate = Device.ScreenHeight > 0 ? (float)Device.ScreenWidth / Device.ScreenHeight : 1f;
            CheckAdaptation();
            // This desktop build is never the engine's editor on Windows, so the UI debug switch never holds.
            useDebug = false;
            views?.Init(this);
            ClickEventTrigger.SetLongPressTime(longPressBeginTime, longPressTime);
        }

        /// <summary>
        /// Works out whether the screen lies outside the allowed width/height range and, when it does,
        /// narrows the UI camera to a centred band (and anchors the margin's "Panel" to that band).
        /// Both limits are strict: a ratio equal to a limit is inside; a limit of 0 or less is no limit.
        /// </summary>
        public void CheckAdaptation()
        {
            if (!openAdaptation)
            {
                _needAdaptation = false;
                return;
            }
            float w = Device.ScreenWidth, h = Device.ScreenHeight;
            if (w <= 0f || h <= 0f) return;
            float r = w / h;
            if (maxWHRadio > 0f && r > maxWHRadio)
            {
                _needAdaptation = true;
                _isAdaptationHeight = true;
                float band = designWidth * h / (designHeight * w);
                float x = (1f - band) / 2f;
                if (uiCamera is not null) uiCamera.Rect = new Rect(x, 0f, band, 1f);
                ShowMargin(new Vector2(x, 0f), new Vector2(1f - x, 1f));
            }
            else if (minWHRadio > 0f && r < minWHRadio)
            {
                _needAdaptation = true;
                _isAdaptationHeight = false;
                float band = w / minWHRadio / h;
                float y = (1f - band) / 2f;
                if (uiCamera is not null) uiCamera.Rect = new Rect(0f, y, 1f, band);
                ShowMargin(new Vector2(0f, y), new Vector2(1f, 1f - y));
            }
        }

        /// <summary>
        /// Works the adaptation out afresh for a screen that changed size (the developer console's
        /// "screen" command): the camera takes the whole screen and the margin hides, then
        /// <see cref="CheckAdaptation"/> runs. Views already open keep their layout.
        /// </summary>
        internal void Readapt()
        {
            _needAdaptation = false;
            _isAdaptationHeight = false;
            if (uiCamera is not null && EngineObject.IsAlive(uiCamera)) uiCamera.Rect = new Rect(0f, 0f, 1f, 1f);
            if (useCustomMargin && EngineObject.IsAlive(customMarginTemplate)) customMarginTemplate.SetActive(false);
            _scaleRate = Device.ScreenHeight > 0 ? (float)Device.ScreenWidth / Device.ScreenHeight : 1f;
            CheckAdaptation();
        }

        private void ShowMargin(Vector2 anchorMin, Vector2 anchorMax)
        {
            if (!useCustomMargin || !EngineObject.IsAlive(customMarginTemplate)) return;
            customMarginTemplate.SetActive(true);
            SceneObject? panel = UIMatchUtil.FindChild(customMarginTemplate, "Panel");
            if (panel?.GetComponent<RectTransform>() is not { } rect) return;
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.SizeDelta = Vector2.Zero;
        }
    }
}
