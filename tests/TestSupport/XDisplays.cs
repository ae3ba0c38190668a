namespace TestSupport;

/// <summary>The local X displays that a test may start its own Xvfb server on.</summary>
public static class XDisplays
{
    /// <summary>
    /// Whether display n can be taken: no lock, or a lock left by a server that is gone (a server that
    /// was killed leaves its lock and socket behind), whose files are then cleared away.
    /// </summary>
    public static bool IsFree(int n)
    {
        string lockFile = LockFile(n), socket = Socket(n);
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}")) return false;
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Clears what a server that was stopped by a kill left of display n.</summary>
    public static void ClearAfterKill(int n)
    {
        try
        {
            File.Delete(LockFile(n));
            File.Delete(Socket(n));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static string Socket(int n) => $"/tmp/.X11-unix/X{n}";

    private static string LockFile(int n) => $"/tmp/.X{n}-lock";
}
