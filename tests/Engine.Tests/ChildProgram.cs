namespace Engine.Tests;

/// <summary>
/// The entry point of this assembly when a test starts it as a child process (the test runner never
/// calls it). "hold-atomic-write TARGET" begins an atomic write of TARGET, writes part of the content,
/// says "writing" on standard output and then waits to be killed, as a process cut off mid-write.
/// "many-bundles FOLDER COUNT" (see <see cref="Content.ManyBundlesTests"/>) opens bundles in a process
/// whose descriptor limit was lowered, so the test runner's own process is left as it is.
/// </summary>
public static class ChildProgram
{
    public const string HoldAtomicWrite = "hold-atomic-write";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == HoldAtomicWrite)
        {
            var stream = AtomicFile.Create(args[1]);
            stream.Write(new byte[64 * 1024]);
            stream.Flush();
            Console.Out.WriteLine("writing");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
            GC.KeepAlive(stream);
        }
        if (args.Length == 3 && args[0] == Content.ManyBundlesTests.ChildCommand)
            return Content.ManyBundlesTests.RunChild(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>Starts this assembly as a child process with the arguments; standard output is redirected.</summary>
    public static System.Diagnostics.Process Start(params string[] args)
    {
        string host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var info = new System.Diagnostics.ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        foreach (string arg in args) info.ArgumentList.Add(arg);
        return System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("the child process did not start");
    }
}
