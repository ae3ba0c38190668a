using System.Security.Cryptography;

namespace ContentSigner;

/// <summary>
/// The command line of the signer. The private key never enters the repository or the client: it is
/// a PEM file kept by whoever publishes content, made for example with
/// "openssl ecparam -name prime256v1 -genkey -noout -out key.pem".
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: ContentSigner sign --key KEY.pem FILE...    (writes FILE.sig beside each file)\n" +
        "       ContentSigner public-key --key KEY.pem     (prints the client's Script.CodeSigningKey value)";

    /// <summary>0 when done, 1 when a key or file cannot be used, 2 for a bad command line.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count == 0) return Refuse(errors, "a command is required");
        string command = args[0];
        if (command is not ("sign" or "public-key")) return Refuse(errors, "unknown command \"" + command + "\"");

        string? keyPath = null;
        var files = new List<string>();
        for (int i = 1; i < args.Count; i++)
        {
            if (args[i] == "--key")
            {
                if (i + 1 >= args.Count) return Refuse(errors, "--key needs a value");
                keyPath = args[++i];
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
        if (keyPath is null) return Refuse(errors, "--key is required");
        if (command == "sign" && files.Count == 0) return Refuse(errors, "sign needs at least one file");
        if (command == "public-key" && files.Count > 0) return Refuse(errors, "public-key takes no files");

        try
        {
            using ECDsa key = CodeSigner.LoadPrivateKey(File.ReadAllText(keyPath));
            if (command == "public-key")
            {
                output.WriteLine(CodeSigner.PublicKeyText(key));
                return 0;
            }
            foreach (string file in files) output.WriteLine("signed: " + CodeSigner.SignFile(key, file));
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

    private static int Refuse(TextWriter errors, string problem)
    {
        errors.WriteLine("error: " + problem);
        errors.WriteLine(Usage);
        return 2;
    }
}
