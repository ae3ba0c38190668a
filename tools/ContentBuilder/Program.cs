/*
 * Runs the job chosen by the first argument: signing, laying out a version for the content
 * network, writing a proof, scrambling or trimming a package, and a plain content build when no
 * such word is given. Each job has a method that reads the whole command line first and only then
 * works inside a try block, so a malformed command line ends in Refuse with code 2 before any work
 * is done. Failures of the work itself become one "error:" line and code 1. The jobs share no
 * state; text goes to the two writers handed down from Main.
 */
namespace ContentBuilder;

/// <summary>The command line of the content builder.</summary>
public static class Program
{
    /// <summary>
    /// Refuse prints this after every problem. The option names are listed again in each method's
    /// parsing loop, so an option added or renamed there has to be changed here too.
    /// </summary>
    public const string Usage =
        "usage: ContentBuilder --source DIR --out DIR [--platform NAME]\n" +
        "       ContentBuilder sign --key KEY.pem --name NAME FILE   (signs FILE as published under NAME)\n" +
        "       ContentBuilder sign --key KEY.pem --root DIR FILE... (each FILE as published under its path below DIR)\n" +
        "       sign writes FILE.sig beside each file\n" +
        "       ContentBuilder cdn --source DIR --out DIR --version V [--pack NAME] [--platform NAME]\n" +
        "                          [--patch-from DIR --patch-version V] [--key KEY.pem [--min-version V] [--channel NAME] [--url ROOT]]\n" +
        "       cdn lays out one resource version of a pack (default \"base\") for the content network; with --key it\n" +
        "       signs the manifest, writes and signs \"version_Android.txt\" and writes the unsigned \"channel.txt\";\n" +
        "       --patch-from adds a patch from the files of version V in DIR for each file that changed since\n" +
        "       cdn ... --key KEY.pem [--second-pack DIR] [--package FILE [--app-url URL]]: --second-pack publishes the files of DIR\n" +
        "       as the version's second pack (\"{platform}/{version}/SubPackage/\" with a signed \"update.txt\"); --package publishes\n" +
        "       the application package under \"apk/\" with its signed proof; --app-url names the channel's package address (by default\n" +
        "       the published copy; an address not ending in \".apk\" is a store page)\n" +
        "       ContentBuilder proof --key KEY.pem --root DIR FILE   (writes and signs FILE.sha256: the size and SHA-256 of FILE)\n" +
        "       ContentBuilder subpkg --content DIR --keep B,B.. --force B,B.. --task NAME=B,B.. [--task ..] [--pack NAME] [--platform NAME]\n" +
        "       subpkg keeps only the --keep bundles in the packaged content DIR and writes the completion files: \"subpkg.flag\",\n" +
        "       \"subpkglist.txt\", \"needDownloadFiles.txt\" and \"downloadFirst.txt\" (the --force bundles) and \"ResCompleteTask.txt\"\n" +
        "       ContentBuilder scramble IN OUT [--config client.config]\n" +
        "       scramble writes a scrambled copy of every bundle file (\"*.bundle*\") of IN under OUT, with the values of\n" +
        "       \"[Scrambler]\" in the given settings file (the built-in defaults without one); OUT equal to IN rewrites in place";

    /// <summary>0 when the content was built, 1 when a source cannot be built, 2 for a bad command line.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters, so it can be called in-process with the output captured;
    /// Main only supplies the console's.
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // A job's word counts only in first place. Anywhere later it reaches the build's option
        // loop below and is refused as an unknown option.
        if (args.Count > 0 && args[0] == "sign") return Sign(args, output, errors);
        if (args.Count > 0 && args[0] == "cdn") return Cdn(args, output, errors);
        if (args.Count > 0 && args[0] == "proof") return Proof(args, output, errors);
        if (args.Count > 0 && args[0] == "scramble") return Scramble(args, output, errors);
        if (args.Count > 0 && args[0] == "subpkg") return SubPkg(args, output, errors);
        string? source = null, target = null, platform = null;
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            if (option is not ("--source" or "--out" or "--platform"))
                return Refuse(errors, "unknown option \"" + option + "\"");
            // A following argument that starts with two dashes is taken for the next option, not
            // for a value: "--source --out b" is refused with "--source needs a value" instead of
            // using "--out" as a folder. The other jobs apply the same rule.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Refuse(errors, option + " needs a value");
            // Moves past the value, so the loop's own step lands on the next option: in "--source
            // a --out b" the options are read at 0 and 2. An option given twice keeps its last
            // value.
            string value = args[++i];
            switch (option)
            {
                case "--source": source = value; break;
                case "--out": target = value; break;
                // Can only be "--platform", since the check above lets just three names through. A
                // new option needs its own case here as well as a place in that check.
                default: platform = value; break;
            }
        }
        if (source is null || target is null) return Refuse(errors, "--source and --out are required");

        BuildReport report;
        try
        {
            // Platform is set only when it was given, so that otherwise the default of
            // BuildOptions stays in force and is not overwritten with null.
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
            // Only build, I/O and access failures are turned into a message. Any other exception
            // passes through and ends the program with its stack trace.
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        // Warnings go to the normal output and do not change the result: a build with warnings
        // still returns 0.
        foreach (string warning in report.Warnings) output.WriteLine("warning: " + warning);
        foreach (string file in report.Removed) output.WriteLine("removed: " + file);
        output.WriteLine("content: " + report.Bundles.Count + " bundles, " + report.Index.Count + " indexed assets, "
            + report.VariantIndexes.Count + " variant indexes -> " + report.PlatformFolder);
        return 0;
    }

    /// <summary>
    /// "sign --key KEY.pem --name NAME FILE" or "sign --key KEY.pem --root DIR FILE...": signs each file
    /// for the client together with the name it is published under, its path below the content
    /// network's root (see <see cref="CodeSigner"/>): given with --name for one file, or taken as the
    /// file's path below DIR with --root. Every name is checked before anything is signed. Prints the
    /// public key in the form of the client's setting "Script.CodeSigningKey". The private key is a PEM
    /// file kept by whoever publishes content, never part of the repository, made for example with
    /// "openssl ecparam -name prime256v1 -genkey -noout -out key.pem".
    /// </summary>
    private static int Sign(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? keyPath = null, name = null, root = null;
        var files = new List<string>();
        // Starts at 1 to skip the word "sign". Options and files may be mixed in any order;
        // whatever does not start with two dashes is a file.
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i] is "--key" or "--name" or "--root")
            {
                string option = args[i];
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Refuse(errors, option + " needs a value");
                string value = args[++i];
                if (option == "--key") keyPath = value;
                else if (option == "--name") name = value;
                else root = value;
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                return Refuse(errors, "unknown option \"" + args[i] + "\"");
            }
            else
            {
                files.Add(args[i]);
            }
        }
        if (keyPath is null) return Refuse(errors, "sign needs --key");
        if (files.Count == 0) return Refuse(errors, "sign needs at least one file");
        // The two null tests are equal when both options are missing and when both are given, so
        // this one comparison refuses both cases and lets exactly one through.
        if ((name is null) == (root is null)) return Refuse(errors, "sign needs either --name (one file) or --root");
        // One name for several files would sign them all as the same published file.
        if (name is not null && files.Count > 1) return Refuse(errors, "--name names one file; use --root to sign several");

        // Names are collected and checked in a first pass, and the key is loaded only afterwards,
        // so a bad name in last place still leaves no file signed.
        var signings = new List<(string File, string Name)>();
        foreach (string file in files)
        {
            string? outside = null;
            // With --name the right side is not evaluated, so "outside" stays null and the name is
            // judged by NameProblem alone. With --root, a file that has no name below the folder
            // gives null, which becomes "" so that the error message can still quote something.
            string published = name ?? CodeSigner.NameBelow(root!, file, out outside) ?? "";
            // The reason from NameBelow comes first; NameProblem is asked only when there is none.
            string? problem = outside ?? Ostmere.CodeSignature.NameProblem(published);
            if (problem is not null)
            {
                errors.WriteLine("error: " + file + " cannot be signed as \"" + published + "\": " + problem);
                // Returns 1 and does not print the usage: the command line was well formed, but
                // this file cannot be published under that name.
                return 1;
            }
            signings.Add((file, published));
        }
        try
        {
            using System.Security.Cryptography.ECDsa key = CodeSigner.LoadPrivateKey(File.ReadAllText(keyPath));
            // Each file is reported as soon as it is signed. If a later one fails, the earlier
            // ones stay signed, and the "signed:" lines show how far the run came.
            foreach (var (file, published) in signings)
                output.WriteLine("signed: " + CodeSigner.SignFile(key, file, published) + " as " + published);
            output.WriteLine("public key: " + CodeSigner.PublicKeyText(key));
            return 0;
        }
        catch (SignerException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>"proof --key KEY.pem --root DIR FILE": writes FILE.sha256 and signs it as published below DIR.</summary>
    private static int Proof(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? keyPath = null, root = null, file = null;
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i] is "--key" or "--root")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Refuse(errors, args[i] + " needs a value");
                // The option is compared before the index moves, and the increment in the chosen
                // branch then fetches its value. The usage check above has already made sure that
                // there is one.
                if (args[i] == "--key") keyPath = args[++i];
                else root = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal) || file is not null)
            {
                // Also reached by a second file, because a proof covers exactly one; the message
                // then names that second file.
                return Refuse(errors, "unknown argument \"" + args[i] + "\"");
            }
            else
            {
                file = args[i];
            }
        }
        if (keyPath is null || root is null || file is null) return Refuse(errors, "proof needs --key, --root and one file");
        try
        {
            using System.Security.Cryptography.ECDsa key = CodeSigner.LoadPrivateKey(File.ReadAllText(keyPath));
            output.WriteLine("proof: " + CdnPublisher.WriteProof(root, file, key));
            return 0;
        }
        catch (Exception e) when (e is SignerException or ContentBuildException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// "cdn --source DIR --out DIR --version V [--pack NAME] [--platform NAME]": every file below DIR
    /// becomes a file of the pack at that resource version, with the pack's manifest beside them.
    /// </summary>
    private static int Cdn(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // Options are gathered by name and looked up later, so their order is free and a repeated
        // one keeps its last value. Names are checked before they are stored, so a misspelt option
        // is refused and not silently ignored.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < args.Count; i++)
        {
            string option = args[i];
            if (option is not ("--source" or "--out" or "--version" or "--pack" or "--platform" or "--key" or "--min-version" or "--channel" or "--url" or "--patch-from" or "--patch-version"
                or "--second-pack" or "--package" or "--app-url"))
                return Refuse(errors, "unknown option \"" + option + "\"");
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Refuse(errors, option + " needs a value");
            values[option] = args[++i];
        }
        if (!values.TryGetValue("--source", out string? source) || !values.TryGetValue("--out", out string? target)
            || !values.TryGetValue("--version", out string? version))
            return Refuse(errors, "cdn needs --source, --out and --version");
        string pack = values.GetValueOrDefault("--pack", Ostmere.PackCfg.PackBaseName);
        string platform = values.GetValueOrDefault("--platform", Ostmere.PlatformFolderName.Current);
        // Decides whether anything beyond the pack is published. When it is true, keyPath is not
        // null, which the later "keyPath!" relies on.
        bool signed = values.TryGetValue("--key", out string? keyPath);
        // These options only affect what is published with a key. Without one they would do
        // nothing, so they are refused. The patch options are not in the list, because patches are
        // made for unsigned versions too.
        if (!signed && (values.ContainsKey("--min-version") || values.ContainsKey("--channel") || values.ContainsKey("--url")
                || values.ContainsKey("--second-pack") || values.ContainsKey("--package") || values.ContainsKey("--app-url")))
            return Refuse(errors, "--min-version, --channel, --url, --second-pack, --package and --app-url go with --key");
        try
        {
            // Runs before all signing, since the signed step needs the manifest path from its
            // report. The key is loaded after this, so an unreadable key is reported when the pack
            // has already been laid out. The patch options are passed as null when left out.
            CdnReport report = CdnPublisher.Publish(source, target, version, pack, platform,
                values.GetValueOrDefault("--patch-from"), values.GetValueOrDefault("--patch-version"));
            // The patch version is looked up only when patches were made; indexing the dictionary
            // without the option would throw.
            output.WriteLine("cdn: " + report.Files + " files, " + report.Bytes + " bytes of pack " + pack + " at " + version
                + (report.Patches > 0 ? " with " + report.Patches + " patches from " + values["--patch-version"] : "") + " -> " + report.ManifestPath);
            if (signed)
            {
                using System.Security.Cryptography.ECDsa key = CodeSigner.LoadPrivateKey(File.ReadAllText(keyPath!));
                string? appUrl = values.GetValueOrDefault("--app-url");
                if (values.TryGetValue("--package", out string? package))
                {
                    // The returned path serves both for the report and, joined to --url, as the
                    // package's address.
                    string copy = CdnPublisher.PublishPackage(target, package, key);
                    output.WriteLine("package: " + copy + " with its proof " + copy + Ostmere.PackageProof.Suffix);
                    // The right side runs only without --app-url, so the error appears only when
                    // neither option is given. The slash is trimmed to avoid a double one: a root
                    // of "ROOT/" and a copy at "apk/a.apk" give "ROOT/apk/a.apk". The exception is
                    // caught below and gives code 1.
                    appUrl ??= values.GetValueOrDefault("--url") is { } root ? root.TrimEnd('/') + "/" + copy : throw new ContentBuildException("--package needs --app-url or --url");
                }
                if (values.TryGetValue("--second-pack", out string? second))
                    output.WriteLine("second pack: " + CdnPublisher.PublishSecondPack(second, target, version, platform, key));
                // Comes last on purpose: the version and channel texts are written only after the
                // pack, the package and the second pack are in place, so a failure in one of those
                // does not announce a version that is incomplete. Left out, the minimum version is
                // the version itself, the channel is "int" and the address root is null.
                foreach (string line in CdnPublisher.PublishSigned(target, report.ManifestPath, version, values.GetValueOrDefault("--min-version", version),
                             pack, values.GetValueOrDefault("--channel", "int"), values.GetValueOrDefault("--url"), key, appUrl: appUrl))
                    output.WriteLine(line);
                output.WriteLine("public key: " + CodeSigner.PublicKeyText(key));
            }
            return 0;
        }
        catch (SignerException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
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
    }

    /// <summary>"subpkg --content DIR --keep .. --force .. --task NAME=.. [--pack NAME] [--platform NAME]": see <see cref="SubPackage"/>.</summary>
    private static int SubPkg(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Kept apart from the other options because --task may be repeated and each one adds an
        // entry in the order given, whereas a repeated --keep or --force replaces the earlier
        // value.
        var tasks = new List<(string, IReadOnlyList<string>)>();
        for (int i = 1; i < args.Count; i++)
        {
            string option = args[i];
            if (option is not ("--content" or "--keep" or "--force" or "--task" or "--pack" or "--platform"))
                return Refuse(errors, "unknown option \"" + option + "\"");
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Refuse(errors, option + " needs a value");
            string value = args[++i];
            if (option != "--task")
            {
                values[option] = value;
                continue;
            }
            int eq = value.IndexOf('=', StringComparison.Ordinal);
            // Covers both a missing "=" (-1) and an empty name (0). "early=b1,b2" has it at 5 and
            // gives the name "early" with the bundles b1 and b2; "=b1" is refused; "early=" is
            // accepted as a task with no bundles.
            if (eq <= 0) return Refuse(errors, "--task takes NAME=BUNDLE,BUNDLE..");
            tasks.Add((value[..eq], List(value[(eq + 1)..])));
        }
        // Only the presence of the three options is required. An empty text for --keep or --force
        // counts as given and becomes an empty list.
        if (!values.TryGetValue("--content", out string? content) || !values.TryGetValue("--keep", out string? keep) || !values.TryGetValue("--force", out string? force))
            return Refuse(errors, "subpkg needs --content, --keep and --force");
        try
        {
            // The bundles to keep become a set compared by exact characters, so case matters and
            // repeats vanish. The forced bundles stay a list, with their order and any repeats as
            // typed.
            SubPackageReport report = SubPackage.Make(content, values.GetValueOrDefault("--platform", Ostmere.PlatformFolderName.Current),
                values.GetValueOrDefault("--pack", Ostmere.PackCfg.PackBaseName), List(keep).ToHashSet(StringComparer.Ordinal), List(force), tasks);
            output.WriteLine("subpkg: " + report.Kept + " bundles kept, " + report.Removed + " removed, " + report.Forced + " to download first ("
                + report.ForcedBytes + " bytes)");
            foreach (string path in report.Written) output.WriteLine("wrote: " + path);
            return 0;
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
    }

    /// <summary>
    /// Entries are trimmed before empty ones are dropped, so blanks around commas and a trailing
    /// comma do no harm: "a, ,b," gives a and b.
    /// </summary>
    private static string[] List(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>"scramble IN OUT [--config FILE]": scrambled copies of the bundle files of IN under OUT.</summary>
    private static int Scramble(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? config = null;
        var folders = new List<string>();
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i] == "--config")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Refuse(errors, "--config needs a value");
                config = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                return Refuse(errors, "unknown option \"" + args[i] + "\"");
            }
            else
            {
                folders.Add(args[i]);
            }
        }
        // The two folders are told apart by position alone, input first and output second;
        // --config may stand before, between or after them.
        if (folders.Count != 2) return Refuse(errors, "scramble needs an input and an output folder");
        // Checked up front, so a mistyped input folder is answered like a bad command line, with
        // the usage and code 2, before the settings are read or the output touched.
        if (!Directory.Exists(folders[0])) return Refuse(errors, "no input folder " + folders[0]);
        try
        {
            // The built-in values are used only when --config is absent. A settings file that is
            // given but cannot be read is an error and does not fall back to them.
            Ostmere.ScramblerSettings settings = config is null ? Ostmere.ScramblerSettings.Defaults : Ostmere.ScramblerSettings.FromFile(config);
            int files = Ostmere.EncryptLib.EncryptBundle(folders[0], folders[1], encrypt: true, settings);
            // Prints the settings in use and the full output path, so the log shows which values
            // the copies were made with.
            output.WriteLine("scramble: " + files + " bundle files -> " + Path.GetFullPath(folders[1]) + " (" + settings + ")");
            return 0;
        }
        catch (FormatException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns the code for a bad command line, so that a caller can report and leave in one
    /// statement. The problem is printed before the long usage text, both to the error writer.
    /// </summary>
    private static int Refuse(TextWriter errors, string problem)
    {
        errors.WriteLine("error: " + problem);
        errors.WriteLine(Usage);
        return 2;
    }
}
