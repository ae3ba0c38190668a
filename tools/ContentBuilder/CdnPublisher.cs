using Ostmere;

namespace ContentBuilder;

/// <summary>What one publication of a pack wrote.</summary>
public sealed record CdnReport(string ManifestPath, int Files, long Bytes, int Patches = 0);

/// <summary>
/// Lays out one resource version of one pack the way the update pipeline fetches it from the content
/// network: every file of the source folder at "{platform}/{version}/Source/{pack}/{file}" and the
/// pack's manifest beside them as "{pack}update.txt". Names that the manifest cannot hold, or that it
/// would read as something else, are refused before anything is written. Given the folder of an earlier
/// version, each file that changed since also gets a binary patch from that version beside it,
/// "{file}-{earlier}_{version}.dif", listed in the manifest after the file.
/// </summary>
public static class CdnPublisher
{
    public static CdnReport Publish(string sourceFolder, string outputFolder, string version, string pack, string platform,
        string? patchFromFolder = null, string? patchFromVersion = null)
    {
        if ((patchFromFolder is null) != (patchFromVersion is null)) throw new ContentBuildException("a patch needs both the earlier folder and its version");
        if (patchFromVersion is not null && !IsResourceVersion(patchFromVersion))
            throw new ContentBuildException("\"" + patchFromVersion + "\" is not a resource version (two to four dot-separated numbers)");
        if (patchFromFolder is not null && !Directory.Exists(patchFromFolder)) throw new ContentBuildException("no earlier folder " + patchFromFolder);
        if (!Directory.Exists(sourceFolder)) throw new ContentBuildException("no source folder " + sourceFolder);
        if (!FileUtils.IsPlatformName(platform))
            throw new ContentBuildException("\"" + platform + "\" is not a platform name (Windows, Mac, iOS, Android)");
        if (!IsPackName(pack)) throw new ContentBuildException("\"" + pack + "\" is not a pack name (letters, digits, \"_\" and \"-\")");
        if (!IsResourceVersion(version)) throw new ContentBuildException("\"" + version + "\" is not a resource version (two to four dot-separated numbers)");

        string source = Path.GetFullPath(sourceFolder);
        string manifestName = pack + PackCfg.PackUpdateFile;
        var files = new List<(string Name, string Path)>();
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (NameProblem(name, manifestName) is { } problem)
                throw new ContentBuildException("\"" + name + "\" cannot be published: " + problem);
            files.Add((name, file));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        string packFolder = Path.Combine(Path.GetFullPath(outputFolder), platform, version, PackCfg.ServerSource, pack);
        var manifest = new UpdateManifest();
        var items = new List<UpdateItem>(files.Count);
        long bytes = 0;
        int patches = 0;
        foreach (var (name, path) in files)
        {
            string target = Path.Combine(packFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target, overwrite: true);
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > int.MaxValue) throw new ContentBuildException("\"" + name + "\" is larger than a manifest can record");
            bytes += stream.Length;
            items.Add(new UpdateItem(name, (int)stream.Length, CryptoUtils.MD5Encrypt(stream)));
            stream.Dispose();
            if (patchFromFolder is not null && Path.Combine(Path.GetFullPath(patchFromFolder), name) is { } earlier && File.Exists(earlier)
                && !SameBytes(earlier, target))
            {
                string patchName = name + "-" + patchFromVersion + "_" + version + ".dif";
                string patchPath = Path.Combine(packFolder, patchName);
                if (!PatcherTool.DoDiff(earlier, target, patchPath)) throw new ContentBuildException("the patch of \"" + name + "\" could not be written");
                using var patch = new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                bytes += patch.Length;
                items.Add(new UpdateItem(patchName, (int)patch.Length, CryptoUtils.MD5Encrypt(patch)));
                patches++;
            }
        }
        manifest.UpdateData(items);
        string manifestPath = Path.Combine(packFolder, manifestName);
        manifest.Save(manifestPath, version);
        return new CdnReport(manifestPath, files.Count, bytes, patches);
    }

    private static bool SameBytes(string a, string b)
    {
        var left = new FileInfo(a);
        var right = new FileInfo(b);
        return left.Length == right.Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    /// <summary>
    /// Signs the pack's manifest under its path below the output folder, writes the version file
    /// "version_Android.txt" (this version as the one to reach, the given minimum build, the pack) at the
    /// output folder's root and signs it with a serial (<paramref name="serial"/>, by default the seconds
    /// since the epoch now, so a later publication always carries a higher one), and writes the channel list "channel.txt" with one channel whose
    /// root is <paramref name="url"/> (none when null). The channel list stays unsigned: its roots only
    /// choose where signed data comes from. Gives one line per file written.
    /// </summary>
    public static IReadOnlyList<string> PublishSigned(string outputFolder, string manifestPath, string version, string minVersion, string pack,
        string channel, string? url, System.Security.Cryptography.ECDsa key, long? serial = null, string? appUrl = null)
    {
        long stamp = serial ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        if (stamp < 0) throw new ContentBuildException("a serial is not negative");
        if (!IsResourceVersion(minVersion)) throw new ContentBuildException("\"" + minVersion + "\" is not a version (two to four dot-separated numbers)");
        if (channel.Length == 0 || channel.AsSpan().IndexOfAny('"', '\\') >= 0) throw new ContentBuildException("\"" + channel + "\" is not a channel name");
        if (url is not null && !(Uri.TryCreate(url, UriKind.Absolute, out Uri? root) && root.Scheme is "http" or "https"))
            throw new ContentBuildException("\"" + url + "\" is not an http or https root");
        string outFolder = Path.GetFullPath(outputFolder);
        var lines = new List<string>();
        string manifestName = CodeSigner.NameBelow(outFolder, manifestPath, out string? outside)
            ?? throw new ContentBuildException(manifestPath + " is not below " + outFolder + ": " + outside);
        lines.Add("signed: " + CodeSigner.SignFile(key, manifestPath, manifestName) + " as " + manifestName);

        var record = new PackVersion();
        record.SetVersion(minVersion, version, version, version);
        record.AddPack(pack);
        string versionPath = Path.Combine(outFolder, PackVersion.VERSION_FILENAME);
        // Written here, outside any game's folders: PackVersion.Save writes only where a running game may.
        File.WriteAllText(versionPath, record.ToJson());
        lines.Add("signed: " + CodeSigner.SignFileWithSerial(key, versionPath, PackVersion.VERSION_FILENAME, stamp) + " as " + PackVersion.VERSION_FILENAME
            + " with serial " + stamp.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var channels = new PackChannel();
        channels.channels.Add(new PackChannelData { channelName = channel, url = url is null ? [] : [url.EndsWith('/') ? url : url + "/"], branch = "", appUrl = appUrl ?? "" });
        string channelPath = Path.Combine(outFolder, PackCfg.WWWChannelFile);
        File.WriteAllText(channelPath, channels.ToJson());
        lines.Add("channel list: " + channelPath + " (unsigned)");
        return lines;
    }

    /// <summary>
    /// Writes and signs the proof of a file below the content-network root: "FILE.sha256" beside it,
    /// holding the size, ";" and the SHA-256 of the file, signed under its name below the root.
    /// </summary>
    public static string WriteProof(string root, string file, System.Security.Cryptography.ECDsa key)
    {
        string rootFull = Path.GetFullPath(root);
        string fileFull = Path.GetFullPath(file);
        if (!File.Exists(fileFull)) throw new ContentBuildException("no file " + file);
        string proofPath = fileFull + PackageProof.Suffix;
        string name = CodeSigner.NameBelow(rootFull, proofPath, out string? outside)
            ?? throw new ContentBuildException(file + " is not below " + rootFull + ": " + outside);
        string digest;
        long size;
        using (var stream = new FileStream(fileFull, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            size = stream.Length;
            digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream));
        }
        File.WriteAllText(proofPath, PackageProof.Format(size, digest));
        CodeSigner.SignFile(key, proofPath, name);
        return proofPath;
    }

    /// <summary>
    /// Publishes an application package: a copy at "apk/{file name}" below the root with its signed proof.
    /// Gives the copy's path below the root.
    /// </summary>
    public static string PublishPackage(string outputFolder, string packageFile, System.Security.Cryptography.ECDsa key)
    {
        string name = Path.GetFileName(packageFile);
        if (!string.Equals(Path.GetExtension(name), ".apk", StringComparison.Ordinal)) throw new ContentBuildException("\"" + name + "\" is not a package name ending in \".apk\"");
        string copy = Path.Combine(Path.GetFullPath(outputFolder), PackDownloadCompletePackageState.ProofFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(packageFile, copy, overwrite: true);
        WriteProof(outputFolder, copy, key);
        return PackDownloadCompletePackageState.ProofFolder + "/" + name;
    }

    /// <summary>
    /// Publishes a second pack of the build: every file of the source folder at
    /// "{platform}/{build}/SubPackage/{file}" with the signed manifest "update.txt" beside them.
    /// </summary>
    public static string PublishSecondPack(string sourceFolder, string outputFolder, string buildVersion, string platform, System.Security.Cryptography.ECDsa key)
    {
        if (!Directory.Exists(sourceFolder)) throw new ContentBuildException("no source folder " + sourceFolder);
        if (!IsResourceVersion(buildVersion)) throw new ContentBuildException("\"" + buildVersion + "\" is not a version (two to four dot-separated numbers)");
        string source = Path.GetFullPath(sourceFolder);
        string folder = Path.Combine(Path.GetFullPath(outputFolder), platform, buildVersion, PackDownloadSecondPackState.SubPackage);
        var items = new List<UpdateItem>();
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string name = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (NameProblem(name, PackCfg.PackUpdateFile) is { } problem) throw new ContentBuildException("\"" + name + "\" cannot be published: " + problem);
            string target = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
            items.Add(new UpdateItem(name, (int)stream.Length, CryptoUtils.MD5Encrypt(stream)));
        }
        var manifest = new UpdateManifest();
        manifest.UpdateData(items);
        string manifestPath = Path.Combine(folder, PackCfg.PackUpdateFile);
        manifest.Save(manifestPath, buildVersion);
        CodeSigner.SignFile(key, manifestPath, platform + "/" + buildVersion + "/" + PackDownloadSecondPackState.SubPackage + "/" + PackCfg.PackUpdateFile);
        return manifestPath;
    }

    /// <summary>Why a file name cannot be a manifest item, or null.</summary>
    internal static string? NameProblem(string name, string manifestName)
    {
        if (name.AsSpan().IndexOfAny(';', '\r', '\n') >= 0) return "a manifest name holds no \";\" and no line break";
        if (name.Equals("flag", StringComparison.OrdinalIgnoreCase) || name.Equals("remap", StringComparison.OrdinalIgnoreCase))
            return "the manifest would read it as a " + name.ToLowerInvariant() + " record";
        if (name == manifestName) return "the pack's manifest has that name";
        return null;
    }

    internal static bool IsPackName(string pack) =>
        pack.Length > 0 && pack.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private static bool IsResourceVersion(string version)
    {
        string[] parts = version.Split('.');
        return parts.Length is >= 2 and <= 4
            && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit) && int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _));
    }
}
