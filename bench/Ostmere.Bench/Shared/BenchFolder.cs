namespace Ostmere.Bench;

/// <summary>The temporary folders of benchmark fixtures: one per fixture, named for its area.</summary>
public static class BenchFolder
{
    /// <summary>Creates "ostmere-bench-AREA-…" in the temporary folder and returns its path.</summary>
    public static string Create(string area)
    {
        string path = Path.Combine(Path.GetTempPath(), "ostmere-bench-" + area + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Deletes the folder and everything in it; a file still held open leaves it behind.</summary>
    public static void Delete(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
