using System.Globalization;
using Engine;
using Ostmere.Render;

namespace Ostmere;

/// <summary>
/// The console command that reads a GPU instance data file of the content: "gpuinst NAME" loads the
/// data asset, reads it into the instance manager of the command's own object and prints its counts.
/// When a row level-of-detail manager is active with the configuration "scenery", the objects join
/// it (the ones of the previous reading leave it first), so its debug view shows them by level.
/// </summary>
public static class InstanceCommands
{
    public const string DefaultAsset = "map.gpuinst";
    public const string GridTag = "scenery";
    public const string HostName = "GPUInstanceData";

    private static GPUInstanceMgr? s_mgr;
    private static GridLodMgr? s_joined;

    public static void Register()
    {
        GM.AddCommand("gpuinst", Read,
            "gpuinst [NAME]: read a GPU instance data file of the content (" + DefaultAsset + " by default) and print its counts");
    }

    /// <summary>The manager that holds the last reading.</summary>
    public static GPUInstanceMgr? Manager => s_mgr is not null && EngineObject.IsAlive(s_mgr) ? s_mgr : null;

    private static object? Read(string[] words)
    {
        if (words.Length > 2) return "usage: gpuinst [NAME]";
        string name = words.Length == 2 ? words[1] : DefaultAsset;
        if (App.GetModule<AssetSystemModule>() is not { IsRunning: true }) return "gpuinst: the asset system is not running";
        GPUInstanceMgr mgr = EnsureManager();
        if (AssetSystemModule.LoadAsset<DataAsset>(name, mgr) is not { } data) return "gpuinst " + name + ": no such data asset";
        if (data.Kind != GPUInstanceData.DataKind) return "gpuinst " + name + ": a data asset of kind " + data.Kind + ", not " + GPUInstanceData.DataKind;

        Leave();
        bool read = GPUInstanceData.Read(data.Bytes, mgr);
        var objects = mgr.instanceObjs;
        int lods = objects.Count(o => o.IsLOD);
        var text = string.Format(CultureInfo.InvariantCulture, "gpuinst {0}: {1} bytes, {2} LOD records, {3} objects ({4} LOD, {5} plain)",
            name, data.Bytes.Length, mgr.instanceLODObjs.Count, objects.Count, lods, objects.Count - lods);
        if (!read) return text + "; the file was refused (see the error)";
        Vector3Offset(mgr);
        if (GridLodMgr.Instance is { } grid && grid.Find(GridTag) is not null)
        {
            grid.AddAgents(GridTag, objects.ToArray<IGridLodAgent>());
            s_joined = grid;
            text += "; they joined the row level of detail \"" + GridTag + "\"";
        }
        return text;
    }

    // The objects are placed relative to the manager's object.
    private static void Vector3Offset(GPUInstanceMgr mgr)
    {
        System.Numerics.Vector3 at = mgr.Transform.Position;
        foreach (GPUInstanceObj o in mgr.instanceObjs) o.DoMatrixOffset(at);
    }

    private static void Leave()
    {
        if (s_mgr is null || s_joined is null || !EngineObject.IsAlive(s_joined)) return;
        s_joined.RemoveAgents(GridTag, s_mgr.instanceObjs.ToArray<IGridLodAgent>());
        s_joined = null;
    }

    private static GPUInstanceMgr EnsureManager()
    {
        if (Manager is { } mgr) return mgr;
        var host = new SceneObject(HostName);
        SceneObject.KeepAcrossLoads(host);
        // Where the demo's map lies: the instance files' positions are relative to this object.
        host.Transform.Position = new System.Numerics.Vector3(0f, Origin, 0f);
        s_mgr = host.AddComponent<GPUInstanceMgr>();
        // A reader only: the command reads and places the objects itself, so the manager's own set-up
        // and frame step stay off.
        s_mgr.bActive = false;
        for (int i = 0; i < 3; i++) s_mgr.instanceSamples.Add(new GPUInstanceSample { index = i, instanceSum = 5000 });
        return s_mgr;
    }

    /// <summary>The height of the demo's map (below the main demo's picture).</summary>
    public static float Origin { get; set; } = -500f;

    internal static void ResetForTests()
    {
        s_mgr = null;
        s_joined = null;
        Origin = -500f;
    }
}
