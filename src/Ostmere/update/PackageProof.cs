using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace Ostmere;

/// <summary>What a proof says of a file: its exact size and its SHA-256 (64 lower-case hexadecimal digits).</summary>
public readonly record struct PackageProofData(long Size, string Sha256);

/// <summary>
/// The proof of a file that comes from anywhere (an application package, an expansion file): a signed
/// text beside its name on the content network, "{name}.sha256", holding the size, ";" and the SHA-256 of
/// the file. The text is fetched with <see cref="SignedFetch"/>, so only the publisher's key makes one;
/// the file itself may come from any host. Files are digested as a stream on a background task.
/// No script override slots: it decides which files are trusted.
/// </summary>
[NoOverrideSlots]
public static class PackageProof
{
    public const string Suffix = ".sha256";

    /// <summary>The proof's text for a file of that size and digest.</summary>
    public static string Format(long size, string sha256) => size.ToString(CultureInfo.InvariantCulture) + ";" + sha256;

    /// <summary>The proof in the text, or null with the reason: exactly "size;digest", the digest 64 lower-case hexadecimal digits.</summary>
    public static PackageProofData? Parse(string? text, out string problem)
    {
        problem = "";
        string[] parts = (text ?? "").Trim().Split(';');
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
        {
            problem = "a proof is \"size;sha256\"";
            return null;
        }
        string digest = parts[1];
        if (digest.Length != 64 || !digest.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')))
        {
            problem = "the proof's digest is not 64 lower-case hexadecimal digits";
            return null;
        }
        return new PackageProofData(size, digest);
    }

    /// <summary>
    /// Fetches and checks the signed proof "{name}.sha256" below the content-network root; the callback
    /// gets the proof, or null with the reason (a fetch that failed, a bad signature, a malformed text).
    /// </summary>
    public static void Fetch(WWWDownloader downloader, string name, Action<PackageProofData?, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SignedFetch.Download(downloader, name + Suffix, result =>
        {
            if (!result.Ok)
            {
                callback(null, result.Error.Length > 0 ? result.Error : "the proof could not be fetched");
                return;
            }
            PackageProofData? proof = Parse(result.Text, out string problem);
            callback(proof, proof is null ? name + Suffix + ": " + problem : "");
        }, true);
    }

    /// <summary>Null when the file has the proof's size and digest, else why not. Reads the file as a stream.</summary>
    public static string? Check(string path, PackageProofData proof)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return path + " does not exist";
        if (info.Length != proof.Size)
            return string.Format(CultureInfo.InvariantCulture, "{0} holds {1} bytes, not the {2} of its proof", path, info.Length, proof.Size);
        string found;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
            found = Convert.ToHexStringLower(SHA256.HashData(stream));
        return string.Equals(found, proof.Sha256, StringComparison.Ordinal) ? null : path + " does not match its proof's SHA-256";
    }

    /// <summary>Checks the file on a background task; the callback runs on the main thread with null (it holds) or the reason.</summary>
    public static void CheckAsync(string path, PackageProofData proof, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The main-thread queue is made on the main thread, before the worker hands back to it.
        Loom.Initialize();
        Task.Run(() =>
        {
            string? problem;
            try
            {
                problem = Check(path, proof);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = path + " could not be read: " + e.Message;
            }
            Loom.QueueOnMainThread(() => callback(problem));
        });
    }
}
