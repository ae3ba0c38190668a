namespace ContentBuilder;

/// <summary>The command line of the content builder.</summary>
public static class Program
{
    public const string Usage = "usage: ContentBuilder --source DIR --out DIR [--platform NAME]";

    /// <summary>0 when the content was built, 1 when a source cannot be built, 2 for a bad command line.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? source = null, target = null, platform = null;
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            if (option is not ("--source" or "--out" or "--platform"))
                return Refuse(errors, "unknown option \"" + option + "\"");
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Refuse(errors, option + " needs a value");
            string value = args[++i];
            switch (option)
            {
                case "--source": source = value; break;
                case "--out": target = value; break;
                default: platform = value; break;
            }
        }
        if (source is null || target is null) return Refuse(errors, "--source and --out are required");

        BuildReport report;
        try
        {
            var options = platform is null
                ? new BuildOptions { SourceFolder = source, OutputFolder = target }
                : new BuildOptions { SourceFolder = source, OutputFolder = target, Platform = platform };
            report = ContentBuild.Run(options);
        }
        catch (ContentBuildException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        foreach (string warning in report.Warnings) output.WriteLine("warning: " + warning);
        foreach (string file in report.Removed) output.WriteLine("removed: " + file);
        output.WriteLine("content: " + report.Bundles.Count + " bundles, " + report.Index.Count + " indexed assets, "
            + report.VariantIndexes.Count + " variant indexes -> " + report.PlatformFolder);
        return 0;
    }

    private static int Refuse(TextWriter errors, string problem)
    {
        errors.WriteLine("error: " + problem);
        errors.WriteLine(Usage);
        return 2;
    }
}
