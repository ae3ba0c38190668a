using System.Collections;
using Engine;
using Game.Script;

namespace Ostmere;

/// <summary>
/// The module that owns the application's one Lua machine. <see cref="Init"/> creates the machine with
/// the framework's loader chain and built-in modules and gives the console its evaluator;
/// <see cref="Shutdown"/> only retires the machine, and the next <see cref="Init"/> disposes of the
/// retired one a second of real time later, so hosts that still held references into it during the
/// restart never touch a closed machine. Hosts ask it for environments (<see cref="NewEnv"/>), the root
/// module (<see cref="LoadModule"/>) and private module instances (<see cref="LoadNewModule"/>).
/// Main thread only.
/// </summary>
public sealed class ScriptMgr : IModule
{
    /// <summary>Seconds of game time between two ticks of the machine.</summary>
    public const int GCInterval = 1;

    /// <summary>Work of one incremental collection step (kilobytes).</summary>
    public const int GcStepSize = 200;

    /// <summary>The script that lists the function references host code still holds in a machine.</summary>
    public const string ReferenceReportCode = "require('luautil').print_func_ref_by_host()";

    private const string EnvWrapperCode = "return function(env, func) setfenv(func, env) return func() end";

    /// <summary>The built-in modules in the order they are registered in every machine.</summary>
    internal static readonly IReadOnlyList<(string Name, LuaModuleOpener Open)> BuiltInModules =
    [
        ("ei", static machine => machine.NewTable()),
        (PbModule.Name, PbModule.Open),
        (PbBufferModule.Name, PbBufferModule.Open),
        (PbConvModule.Name, PbConvModule.Open),
        (PbIoModule.Name, PbIoModule.Open),
        (PbSliceModule.Name, PbSliceModule.Open),
        (MimeCoreModule.Name, MimeCoreModule.Open),
    ];

    private bool _gcStep;
    private LuaMachine? _luaEnv;
    private readonly List<LuaMachine?> _lastEnv;
    private readonly Dictionary<string, LuaFunction> _luaFunctionMap;
    private float _lastGCTime;
    private bool _releaseLasting;
    private LuaFunction? _commonFunc;

    public ScriptMgr()
    {
        _lastEnv = new List<LuaMachine?>();
        _luaFunctionMap = new Dictionary<string, LuaFunction>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Told of the console evaluator on each new machine, and of null when the machine retires; the
    /// developer console plugs itself in here.
    /// </summary>
    internal static Action<IEvalInputString?>? EvaluatorChanged { get; set; }

    /// <summary>The current machine; null between <see cref="Shutdown"/> and the next <see cref="Init"/>.</summary>
    public LuaMachine? luaEnv => _luaEnv;

    /// <summary>Retired machines waiting for the delayed release (tests and diagnostics).</summary>
    internal int RetiredMachines => _lastEnv.Count;

    /// <summary>Whether an incremental collection cycle is running.</summary>
    internal bool IsCollecting => _gcStep;

    /// <summary>Collection cycles started by <see cref="GcStep"/> (tests).</summary>
    internal int CollectionCyclesStarted { get; private set; }

    /// <summary>How a retired machine is closed; tests make it fail.</summary>
    internal Action<LuaMachine> MachineDisposer { get; set; } = static machine => machine.Dispose();

    // ------------------------------------------------------------------ life cycle

    public void Init()
    {
        // The checks of trust take their roots, mode and key before the first script can run.
        TrustState.Capture();
        var machine = new LuaMachine();
        _luaEnv = machine;
        machine.AddLoader(LoadLuaFile);
        EvaluatorChanged?.Invoke(new LuaEval(this));
        InitPb(machine);
        ReleaseLastEnv();
    }

    /// <summary>Ticks the machine at most once per <see cref="GCInterval"/> of game time.</summary>
    public void DoUpdate(float elapsed)
    {
        if (_luaEnv is not { } machine) return;
        if (Time.GameTime - _lastGCTime > GCInterval)
        {
            machine.Tick();
            _lastGCTime = (float)Time.GameTime;
        }
    }

    /// <summary>Retires the machine; it stays open until the release that the next Init schedules.</summary>
    public void Shutdown()
    {
        EvaluatorChanged?.Invoke(null);
        _lastEnv.Add(_luaEnv);
        // The compiled functions and the wrapper belong to the retired machine, which is still open.
        foreach (LuaFunction function in _luaFunctionMap.Values) function.Dispose();
        _luaFunctionMap.Clear();
        _commonFunc?.Dispose();
        _commonFunc = null;
        Log.System.Info("ScriptMgr Shudown envCount:{0}", _lastEnv.Count);
        // Overrides made by the retired world's scripts go with it; the next world fills its own.
        if (_luaEnv is not null) OverrideSlots.EmptyFor(_luaEnv);
        // So do the functions the Java side calls back: the next world's scripts set them again.
        LuaNativeBridge.ReleaseCallbacks(_luaEnv);
        _luaEnv = null;
    }

    private static void InitPb(LuaMachine machine)
    {
        foreach (var (name, open) in BuiltInModules) machine.AddNativeModule(name, open);
    }

    private void ReleaseLastEnv()
    {
        if (_lastEnv.Count == 0 || _releaseLasting) return;
        _releaseLasting = true;
        Log.System.Info("上一个LuaEnv 等待1秒后进行释放");
        Timer.DelayCall(1, _ => ReleaseRetired(), true);
    }

    /// <summary>
    /// Disposes of every retired machine. Each entry leaves the list as it is handled, so no machine is
    /// ever disposed twice; when closing one fails, the reference report runs in it only if it is still
    /// intact, and the next entry is handled whatever the report does.
    /// </summary>
    private void ReleaseRetired()
    {
        _releaseLasting = false;
        while (_lastEnv.Count > 0)
        {
            LuaMachine? machine = _lastEnv[0];
            _lastEnv.RemoveAt(0);
            if (machine is null) continue;
            try
            {
                MachineDisposer(machine);
                Log.System.Info("成功释放上一个Lua虚拟机");
            }
            catch (Exception e)
            {
                Log.System.Error("上一个Lua虚拟机释放失败");
                Log.System.Warning(e.Message);
                ReportHeldReferences(machine);
            }
        }
    }

    private static void ReportHeldReferences(LuaMachine machine)
    {
        if (machine.IsDisposed)
        {
            Log.System.Error("The Lua machine was left half closed; no script runs in it");
            return;
        }
        try
        {
            machine.Run(ReferenceReportCode, "chunk");
        }
        catch (Exception e)
        {
            Log.System.Error(e.Message);
        }
    }

    // ------------------------------------------------------------------ tables and modules

    /// <summary>A new empty table, or null without a machine.</summary>
    public LuaTable? NewTable() => _luaEnv?.NewTable();

    /// <summary>A new empty table with room for that many keyed entries, or null without a machine.</summary>
    internal LuaTable? NewTable(int hashCapacity) => _luaEnv?.NewTable(0, hashCapacity);

    /// <summary>
    /// A new environment: a table whose metatable reads every name it does not hold itself from the
    /// global table, so its own assignments stay private. Null without a machine.
    /// </summary>
    public LuaTable? NewEnv()
    {
        if (_luaEnv is not { } machine) return null;
        LuaTable env = machine.NewTable();
        using LuaTable meta = machine.NewTable();
        meta.Set("__index", machine.Globals);
        env.SetMetatable(meta);
        return env;
    }

    /// <summary>
    /// Loads a root module with <c>require</c>, once per machine, and returns its table, or null when it
    /// gives none. The root module lives in the global module space; <paramref name="env"/> is the
    /// caller's to keep and dispose of, the module does not run in it.
    /// </summary>
    public LuaTable? LoadModule(string module, LuaTable? env)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (_luaEnv is not { } machine)
        {
            Log.System.Error("虚拟机是空的");
            return null;
        }
        Log.System.Info(module);
        // The name travels as an argument: it is never spliced into code.
        object?[]? results;
        using (LuaFunction chunk = machine.Load("return require(...)", module))
            results = chunk.Call(module);
        if (results is null || results.Length == 0)
        {
            Log.System.Error("解析文本失败:{0}", module);
            return null;
        }
        return FirstTable(results);
    }

    /// <summary>
    /// Runs the module's text once more with <paramref name="env"/> as its globals and returns the table
    /// it gives, or null (no machine, no text asset, nothing compiled, no table returned). The text is
    /// compiled once per machine; each call is a new instance whose functions keep seeing their own
    /// environment.
    /// </summary>
    public LuaTable? LoadNewModule(string module, LuaTable env)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(env);
        if (_luaEnv is not { } machine) return null;

        if (LocalCode.enable && LocalCode.GetLuaFileBytes(module) is { } local)
            return FirstTable(machine.Run(local, module, env));

        if (!_luaFunctionMap.TryGetValue(module, out LuaFunction? function))
        {
            byte[]? bytes = LoadTextAssetBytes(module + ".txt");
            if (bytes is null) return null;
            function = machine.Load(bytes, module);
            _luaFunctionMap[module] = function;
        }

        if (_commonFunc is null)
        {
            try
            {
                object?[]? made = machine.Run(EnvWrapperCode, module);
                _commonFunc = FirstOf<LuaFunction>(made);
            }
            catch (LuaScriptException)
            {
                return null;
            }
            if (_commonFunc is null) return null;
        }

        return FirstTable(_commonFunc.Call(env, function));
    }

    /// <summary>
    /// Runs a code string as the body of a function and returns its results, or null when it returns
    /// none. Without a machine nothing runs and the answer is null.
    /// </summary>
    public object?[]? Eval(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (_luaEnv is not { } machine)
        {
            Log.System.Error("虚拟机是空的");
            return null;
        }
        // The line break keeps a trailing comment in the code from swallowing the closing words.
        return machine.Run("return (function() " + code + "\nend)()", "chunk");
    }

    /// <summary>A full collection of the machine.</summary>
    public void FullGc() => _luaEnv?.FullCollect();

    /// <summary>
    /// Starts an incremental collection cycle spread over frames, unless one is running. The routine
    /// runs on the asset module's component.
    /// </summary>
    public void GcStep()
    {
        if (_gcStep) return;
        _gcStep = true;
        var host = App.GetModule<AssetSystemModule>();
        if (host == null || host!.StartRoutine(GcStepEnumerator()) is null)
        {
            _gcStep = false;
            Log.System.Warning("GcStep: no active asset module to run the collection on");
            return;
        }
        CollectionCyclesStarted++;
    }

    /// <summary>One incremental step per frame until a cycle finishes; waits while there is no machine.</summary>
    public IEnumerator GcStepEnumerator()
    {
        while (true)
        {
            if (!_gcStep) yield break;
            if (_luaEnv is { } machine && machine.CollectStep(GcStepSize))
            {
                _gcStep = false;
                yield break;
            }
            yield return null;
        }
    }

    // ------------------------------------------------------------------ loader chain

    /// <summary>
    /// The file loader of every machine: the developer folder (internal builds with "LOCAL_CODE"
    /// open), then the text asset "{name}.txt", then the embedded text "Lua.{name}.txt". The name is the
    /// module name as the script wrote it (dots included) and is left unchanged. Raises a script error
    /// when none has the text.
    /// </summary>
    public static byte[] LoadLuaFile(ref string filename)
    {
        if (LocalCode.enable && LocalCode.GetLuaFileBytes(filename) is { } local) return local;
        if (LoadTextAssetBytes(filename + ".txt") is { } asset) return asset;
        string embedded = FileUtils.LoadStringFromDLL("Lua." + filename + ".txt");
        if (!string.IsNullOrEmpty(embedded)) return System.Text.Encoding.UTF8.GetBytes(embedded);
        throw new LuaScriptException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "BundleIndex中找不到资源:{0}，尝试从DLL中加载，但是失败了", filename), "");
    }

    /// <summary>Text assets released after their bytes were taken (tests).</summary>
    internal static int ReleasedTextAssets { get; private set; }

    /// <summary>
    /// The bytes of a text asset, loaded through the asset system without an owner, the asset object
    /// released at once; null when it is missing or no text asset. A name the bundle index does not
    /// list is an ordinary miss here: the next loader of the chain gets its turn, so the index is asked
    /// quietly first.
    /// </summary>
    private static byte[]? LoadTextAssetBytes(string assetName)
    {
        if (!AssetSystem.AssetBundleIndex.HasAssetBundleIndex(assetName)) return null;
        object? asset = AssetSystemModule.LoadAsset(assetName, typeof(TextAsset), null, ResourceLoadType.NormalLoad);
        if (asset is not TextAsset text) return null;
        byte[] bytes = text.ToArray();
        if (Bundles.Release(asset)) ReleasedTextAssets++;
        return bytes;
    }

    internal static void ResetReleasedTextAssetsForTests() => ReleasedTextAssets = 0;

    // ------------------------------------------------------------------ remote code

    /// <summary>
    /// Fetches a Lua text and its signature from the content network and runs the text with
    /// <see cref="Eval"/> when the signature proves it was made with the trusted key for the name the
    /// text is published under (the address below the content-network root). <paramref name="cb"/>
    /// runs in every case, once: a failure never stops the caller's flow.
    /// </summary>
    [NoOverrideSlots]
    public static void DoWWWCode(string url, Action cb)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(cb);
        if (CodeSignature.TrustedKeyText is null)
        {
            // Nothing downloaded can be checked, so nothing is fetched.
            Log.System.Info("Lua代码执行错误 直接进入主流程");
            Log.System.Warning("Downloaded Lua code {0} is not run: no trusted code key is set (\"{1}\" in client.config)", url, CodeSignature.KeySetting);
            cb();
            return;
        }
        try
        {
            WWWDownloader downloader = WWWDownloader.Get() ?? throw new InvalidOperationException("No WWWDownloader component exists");
            SignedFetch.Download(downloader, url, result => RunVerified(url, result, cb), false);
        }
        catch (Exception e)
        {
            Log.System.Info("Lua代码执行失败 直接进入主流程 {0}", e.Message);
            cb();
        }
    }

    [NoOverrideSlots]
    private static void RunVerified(string url, SignedData result, Action cb)
    {
        try
        {
            if (!result.Ok)
            {
                Log.System.Info("Lua代码执行错误 直接进入主流程");
                if (result.Refused) Log.System.Error("Downloaded Lua code {0} refused: {1}", url, result.Error);
                return;
            }
            string text = result.Text!;
            if (text.Length == 0) return;
            try
            {
                ScriptMgr? mgr = App.GetModule<ScriptMgr>();
                if (mgr is null) throw new InvalidOperationException("No ScriptMgr module is registered");
                DisposeAll(mgr.Eval(text));
            }
            catch (Exception e)
            {
                Log.System.Info("Lua代码执行错误 直接进入主流程 {0}", e.Message);
            }
        }
        finally
        {
            cb();
        }
    }

    // ------------------------------------------------------------------ checks

    /// <summary>Answers "恭喜，热修复失败了！！请重新检查" unless a script override has replaced it.</summary>
    public static string HotFixTest() => "恭喜，热修复失败了！！请重新检查";

    /// <summary>The current script stack of the machine as text.</summary>
    public static string GetDebugTraceBack()
    {
        ScriptMgr? mgr = App.GetModule<ScriptMgr>();
        if (mgr is null) return "noScriptMgr";
        if (mgr._luaEnv is not { } machine) return "null traceBack";
        object?[]? results = machine.Run("return debug.traceback()", "chunk");
        if (results is null) return "null traceBack";
        if (results.Length == 0) return "null";
        string text = results[0]?.ToString() ?? "";
        DisposeAll(results);
        return text;
    }

    /// <summary>Closes the current and every retired machine at once (tests).</summary>
    internal void CloseMachinesForTests()
    {
        foreach (LuaMachine? machine in _lastEnv) machine?.Dispose();
        _lastEnv.Clear();
        _luaFunctionMap.Clear();
        _commonFunc = null;
        _luaEnv?.Dispose();
        _luaEnv = null;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>The first result when it is a table; every other reference among the results is disposed.</summary>
    private static LuaTable? FirstTable(object?[]? results) => FirstOf<LuaTable>(results);

    private static T? FirstOf<T>(object?[]? results) where T : LuaRef
    {
        if (results is null || results.Length == 0) return null;
        T? first = results[0] as T;
        for (int i = first is null ? 0 : 1; i < results.Length; i++)
            (results[i] as LuaRef)?.Dispose();
        return first;
    }

    internal static void DisposeAll(object?[]? results)
    {
        if (results is null) return;
        foreach (object? r in results) (r as LuaRef)?.Dispose();
    }
}
