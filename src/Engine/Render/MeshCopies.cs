namespace Engine.Render;

/// <summary>
/// The meshes of which a backend keeps a copy (on the GPU, in a window), so that the engine's unload of
/// unused assets can free the copies of meshes that were destroyed or that nothing holds any more. A
/// backend tracks a mesh when it makes the copy and hears <see cref="Freed"/> with the mesh's id when the
/// copy should go; the drawing sequence tracks every mesh it draws, so a headless run counts the same
/// frees (<see cref="FreedCount"/>) that a window would make. Main thread only.
/// </summary>
public static class MeshCopies
{
    private static readonly Dictionary<long, WeakReference<Mesh>> s_tracked = new();
    private static readonly List<long> s_gone = new();

    /// <summary>Raised with a mesh's id when its copy is to be freed; a backend drops its copy then.</summary>
    public static event Action<long>? Freed;

    /// <summary>How many copies were freed since start-up (or the last reset).</summary>
    public static int FreedCount { get; private set; }

    /// <summary>How many meshes have a tracked copy.</summary>
    public static int TrackedCount => s_tracked.Count;

    /// <summary>Marks that a copy of the mesh exists; tracking it again does nothing.</summary>
    public static void Track(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.IsDestroyed || s_tracked.ContainsKey(mesh.Id)) return;
        s_tracked.Add(mesh.Id, new WeakReference<Mesh>(mesh));
    }

    /// <summary>Whether a copy of the mesh is tracked.</summary>
    public static bool IsTracked(Mesh mesh) => mesh is not null && s_tracked.ContainsKey(mesh.Id);

    /// <summary>
    /// Frees the copies of the destroyed meshes and of the meshes that were collected, raising
    /// <see cref="Freed"/> for each; gives how many. Run by the unload of unused assets after its
    /// collection, so what nothing holds is gone by then.
    /// </summary>
    internal static int ReleaseUnused()
    {
        s_gone.Clear();
        foreach (var pair in s_tracked)
            if (!pair.Value.TryGetTarget(out Mesh? mesh) || mesh.IsDestroyed) s_gone.Add(pair.Key);
        foreach (long id in s_gone)
        {
            s_tracked.Remove(id);
            FreedCount++;
            try { Freed?.Invoke(id); }
            catch (Exception ex) { Platform.EngineLog.Exception(ex); }
        }
        return s_gone.Count;
    }

    internal static void ResetForTests()
    {
        s_tracked.Clear();
        s_gone.Clear();
        Freed = null;
        FreedCount = 0;
    }
}
