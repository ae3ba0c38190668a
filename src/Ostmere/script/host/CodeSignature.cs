using System.Security.Cryptography;

namespace Ostmere;

/// <summary>
/// Decides whether downloaded script text may run: it must carry a detached ECDSA signature (P-256,
/// SHA-256, DER-encoded as the signing tool writes it) over its exact bytes, made with the private key
/// whose public half the application trusts. The trusted key is the setting "Script.CodeSigningKey" of
/// "client.config": the base64 text of the key's SubjectPublicKeyInfo. There is no built-in key;
/// without one nothing downloaded runs. The signature of "name" is published beside it as "name.sig".
/// </summary>
[NoOverrideSlots]
public static class CodeSignature
{
    /// <summary>The "client.config" setting that holds the trusted public key.</summary>
    public const string KeySetting = "Script.CodeSigningKey";

    /// <summary>Appended to a file's address to find its signature.</summary>
    public const string SignatureSuffix = ".sig";

    // The curve and hash are fixed: a key or signature of another kind is refused, not negotiated.
    private static readonly HashAlgorithmName Hash = HashAlgorithmName.SHA256;
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>
    /// The trusted key's text from the packaged "client.config", or null when none is set. Only the
    /// packaged copy counts: a copy in the update folder comes from the network, and the network must
    /// not choose the key that checks the network's code.
    /// </summary>
    public static string? TrustedKeyText
    {
        get
        {
            string path = Path.Combine(FileUtils.StreamingAssetsPath, Vars.ClientConfigFileName);
            var config = new ConfigFile();
            if (!File.Exists(path) || !config.LightLoad(path)) return null;
            string text = config.Get(KeySetting).Trim();
            return text.Length == 0 ? null : text;
        }
    }

    /// <summary>
    /// Checks a signature against the trusted key of the settings. False with the reason when no key is
    /// set, the key is unusable, the signature is missing or it does not match the bytes.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, out string problem) =>
        Verify(data, signature, TrustedKeyText, out problem);

    /// <summary>Checks a signature against the given key text (base64 SubjectPublicKeyInfo, or the same in PEM).</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string? trustedKey, out string problem)
    {
        if (string.IsNullOrWhiteSpace(trustedKey))
        {
            problem = "no trusted code key is set (\"" + KeySetting + "\" in client.config)";
            return false;
        }
        using ECDsa? key = ImportKey(trustedKey, out problem);
        if (key is null) return false;
        if (signature.IsEmpty)
        {
            problem = "the text is not signed";
            return false;
        }
        bool valid;
        try
        {
            valid = key.VerifyData(data, signature, Hash, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            valid = false;
        }
        problem = valid ? "" : "the signature does not match the text";
        return valid;
    }

    /// <summary>The P-256 public key of the text, or null with the reason.</summary>
    internal static ECDsa? ImportKey(string text, out string problem)
    {
        string body = text.Trim();
        if (body.StartsWith("-----BEGIN", StringComparison.Ordinal))
        {
            var lines = body.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith("-----", StringComparison.Ordinal));
            body = string.Concat(lines);
        }
        byte[] der;
        try
        {
            der = Convert.FromBase64String(body);
        }
        catch (FormatException)
        {
            problem = "the trusted code key is not base64 text";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out int read);
            if (read != der.Length) throw new CryptographicException("trailing bytes");
            ECParameters parameters = key.ExportParameters(false);
            if (parameters.Curve.Oid?.Value != P256Oid)
            {
                key.Dispose();
                problem = "the trusted code key is not a P-256 key";
                return null;
            }
        }
        catch (CryptographicException)
        {
            key.Dispose();
            problem = "the trusted code key is not an EC public key";
            return null;
        }
        problem = "";
        return key;
    }
}
