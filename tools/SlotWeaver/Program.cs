namespace SlotWeaver;

/// <summary>
/// Command line: SlotWeaver ASSEMBLY [--references FILE]. FILE lists the assemblies ASSEMBLY was
/// compiled against, one path a line, so that the types of its signatures can be resolved. Exits 0
/// when the assembly is woven (now or before), 1 with an error line MSBuild understands otherwise.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? assembly = null;
        var references = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--references" && i + 1 < args.Length)
            {
                references.AddRange(File.ReadAllLines(args[++i]).Select(l => l.Trim()).Where(l => l.Length > 0));
            }
            else if (assembly is null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                assembly = args[i];
            }
            else
            {
                return Fail("unexpected argument '" + args[i] + "'; usage: SlotWeaver ASSEMBLY [--references FILE]");
            }
        }
        if (assembly is null) return Fail("usage: SlotWeaver ASSEMBLY [--references FILE]");

        try
        {
            var result = SlotWeaving.Weave(assembly, references);
            Console.WriteLine(result.AlreadyWoven
                ? "SlotWeaver: " + Path.GetFileName(assembly) + " has its " + result.SlotCount + " override slots already"
                : "SlotWeaver: " + Path.GetFileName(assembly) + ": " + result.SlotCount + " override slots");
            return 0;
        }
        catch (WeaveException ex)
        {
            return Fail(ex.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("SlotWeaver : error SW0001: " + message);
        return 1;
    }
}
