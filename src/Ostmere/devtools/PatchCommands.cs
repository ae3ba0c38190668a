/*
 * Checks the three paths on the caller's thread, then hands the decode to a pool task, so the
 * command answers at once and the result is printed later. Decode turns the failures it expects
 * into answer text, and that captured string is what the task passes to the main-thread
 * continuation. The output path is replaced only after the decoder has returned without an
 * exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Ostmere;

/// <summary>
/// Console command "patch SOURCE PATCH OUT": decodes the patch against the source on a background
/// task (the window keeps drawing), writes OUT through a temporary file, and prints the result's MD5
/// and the decode time from the main thread.
/// </summary>
public static class PatchCommands
{
    public static void Register() => GM.AddCommand("patch", Start, "patch SOURCE PATCH OUT: decode a binary patch, print the MD5 of OUT and the time");

    private static string Start(string[] words)
    {
        // The command's own name is words[0], so three arguments make four words.
        if (words.Length != 4) return "usage: patch SOURCE PATCH OUT";
        string source = words[1], patch = words[2], output = words[3];
        if (!File.Exists(source)) return "patch: no source file " + source;
        if (!File.Exists(patch)) return "patch: no patch file " + patch;
        string? answer = null;
        Task work = Task.Run(() => answer = Decode(source, patch, output));
        // The answer is still null here if Decode threw something its filter does not catch; the
        // fallback text covers that case.
        work.ContinueInMainThreadWith(_ => ScreenConsole.LogOutput(answer ?? "patch: the decode did not finish"));
        return "patch: decoding " + patch + " against " + source;
    }

    internal static string Decode(string source, string patch, string output)
    {
        string temporary = output + ".tmp";
        var clock = Stopwatch.StartNew();
        try
        {
            long written;
            // All three streams close at the end of this statement, before the move below; the
            // temporary file is opened unshared and must be released first.
            using (var sourceStream = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            using (var patchStream = new FileStream(patch, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            using (var outStream = new FileStream(temporary, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16))
                written = VcdiffDecoder.Decode(sourceStream, patchStream, outStream, PatcherTool.MaxPatchSize);
            // Taken before the move and the MD5, so the printed time covers opening the streams
            // and decoding.
            double seconds = clock.Elapsed.TotalSeconds;
            File.Move(temporary, output, overwrite: true);
            string md5;
            using (var result = File.OpenRead(output)) md5 = Convert.ToHexStringLower(MD5.HashData(result));
            return string.Format(CultureInfo.InvariantCulture, "patch: {0} {1} bytes md5 {2} in {3:0.000} s", output, written, md5, seconds);
        }
        catch (Exception e) when (e is VcdiffException or IOException or UnauthorizedAccessException)
        {
            try
            {
                // The failure may have come before the temporary file was created, hence the
                // check.
                if (File.Exists(temporary)) File.Delete(temporary);
            }
            catch (IOException) { }
            return "patch: failed: " + e.Message;
        }
    }
}
