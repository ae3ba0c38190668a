namespace Engine.Tests.Content;

/// <summary>
/// The test assembly's entry point, for tests that must run something in a process of its own (with
/// a lowered descriptor limit, say) so the test runner's own process is left as it is. The test
/// runner never calls it.
/// </summary>
public static class ChildProcessEntry
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == ManyBundlesTests.ChildCommand)
            return ManyBundlesTests.RunChild(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("usage: Engine.Tests " + ManyBundlesTests.ChildCommand + " FOLDER COUNT");
        return 2;
    }
}
