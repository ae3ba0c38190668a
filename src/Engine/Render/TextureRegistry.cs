namespace Engine.Render;

/// <summary>The textures alive in the process, held weakly so the list never keeps one alive.</summary>
internal static class TextureRegistry
{
    private static readonly object s_gate = new();
    private static readonly List<WeakReference<Texture2D>> s_textures = new();

    public static void Add(Texture2D texture)
    {
        lock (s_gate)
        {
            // Collected entries make room now and then, so the list stays near the live count.
            if (s_textures.Count >= 64 && (s_textures.Count & (s_textures.Count - 1)) == 0) Prune();
            s_textures.Add(new WeakReference<Texture2D>(texture));
        }
    }

    public static void Collect<T>(List<T> results) where T : class
    {
        lock (s_gate)
        {
            Prune();
            foreach (var weak in s_textures)
                if (weak.TryGetTarget(out Texture2D? t) && t is T found) results.Add(found);
        }
    }

    internal static void ResetForTests()
    {
        lock (s_gate) s_textures.Clear();
    }

    private static void Prune() => s_textures.RemoveAll(static w => !w.TryGetTarget(out _));
}
