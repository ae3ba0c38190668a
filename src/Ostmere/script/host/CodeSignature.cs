using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Ostmere;

/// <summary>
/// Decides whether downloaded script text may run: it must carry a detached ECDSA signature (P-256,
/// SHA-256, DER-encoded as the signing tool writes it) made with the private key whose public half the
/// application trusts, over the text together with the name it is published under (its path below the
/// content-network root), so a text signed for one name is refused under any other. The signed message
/// is <see cref="SignedMessage"/>. The trusted key is the setting "Script.CodeSigningKey" of the packaged
/// "client.config": the base64 text of the key's SubjectPublicKeyInfo, fixed at start-up in
/// <see cref="TrustState"/>. There is no built-in key; without one nothing downloaded runs. The
/// signature of "name" is published beside it as "name.sig".
/// </summary>
[NoOverrideSlots]
public static class CodeSignature
{
    /// <summary>The "client.config" setting that holds the trusted public key.</summary>
    public const string KeySetting = "Script.CodeSigningKey";

    /// <summary>Appended to a file's address to find its signature.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>The longest published name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Opens a signature file whose signature also covers a serial: "serial N\n", then the signature.</summary>
    public const string SerialPrefix = "serial ";

    // Opens every signed message, so a signature made for anything else never counts here.
    private static readonly byte[] s_label = "ostmere signed code 1\0"u8.ToArray();

    // Opens every message signed with a serial; no message of one kind reads as one of the other.
    private static readonly byte[] s_serialLabel = "ostmere signed serial 1\0"u8.ToArray();

    // The curve and hash are fixed: a key or signature of another kind is refused, not negotiated.
    private static readonly HashAlgorithmName s_hash = HashAlgorithmName.SHA256;
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>
    /// The trusted key's text from the packaged "client.config", or null when none is set. Only the
    /// packaged copy counts: a copy in the update folder comes from the network, and the network must
    /// not choose the key that checks the network's code. Read once, before any script runs.
    /// </summary>
    public static string? TrustedKeyText => TrustState.CodeSigningKey;

    /// <summary>
    /// What a signature covers: a fixed label ending in a NUL byte, the length of the name's UTF-8 bytes
    /// as four bytes (most significant first), those bytes, then the text's bytes. The length comes
    /// before the name, so no name and text can be read as another name and text.
    /// </summary>
    public static byte[] SignedMessage(string name, ReadOnlySpan<byte> data)
    {
        if (NameProblem(name) is { } problem) throw new ArgumentException("The name \"" + name + "\" cannot be signed: " + problem, nameof(name));
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        var message = new byte[s_label.Length + 4 + nameBytes.Length + data.Length];
        s_label.CopyTo(message, 0);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(s_label.Length), nameBytes.Length);
        nameBytes.CopyTo(message, s_label.Length + 4);
        data.CopyTo(message.AsSpan(s_label.Length + 4 + nameBytes.Length));
        return message;
    }

    /// <summary>
    /// What a signature with a serial covers: its own label, the serial as eight bytes (most significant
    /// first), then the name's length, the name and the text as in <see cref="SignedMessage"/>. The serial
    /// (seconds since the epoch at publishing) tells a newer publication of the same name from a replay.
    /// </summary>
    public static byte[] SerialMessage(string name, long serial, ReadOnlySpan<byte> data)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(serial);
        byte[] plain = SignedMessage(name, data);
        var message = new byte[s_serialLabel.Length + 8 + plain.Length - s_label.Length];
        s_serialLabel.CopyTo(message, 0);
        BinaryPrimitives.WriteInt64BigEndian(message.AsSpan(s_serialLabel.Length), serial);
        plain.AsSpan(s_label.Length).CopyTo(message.AsSpan(s_serialLabel.Length + 8));
        return message;
    }

    /// <summary>
    /// Checks a signature file of either form against the trusted key: a bare signature (no serial), or
    /// "serial N\n" and a signature over <see cref="SerialMessage"/>. <paramref name="serial"/> is the
    /// signed serial, or null for a bare signature or a failed check.
    /// </summary>
    public static bool VerifyFile(string? name, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile, out long? serial, out string problem) =>
        VerifyFile(name, data, signatureFile, TrustedKeyText, out serial, out problem);

    /// <summary>As the other overload, against the given key text.</summary>
    public static bool VerifyFile(string? name, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile, string? trustedKey, out long? serial, out string problem)
    {
        serial = null;
        ReadOnlySpan<byte> prefix = "serial "u8;
        if (!signatureFile.StartsWith(prefix)) return Verify(name, data, signatureFile, trustedKey, out problem);
        ReadOnlySpan<byte> rest = signatureFile[prefix.Length..];
        int end = rest.IndexOf((byte)'\n');
        if (end <= 0 || end > 19 || !long.TryParse(rest[..end], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long signed))
        {
            problem = "the signature's serial is not a number";
            return false;
        }
        byte[] copy = data.ToArray();
        if (!Check(name, rest[(end + 1)..], trustedKey, n => SerialMessage(n, signed, copy), out problem)) return false;
        serial = signed;
        return true;
    }

    /// <summary>
    /// Why the text cannot be a published name (empty, a backslash, a NUL character, rooted, a ".."
    /// segment, longer than <see cref="MaxNameBytes"/>), or null.
    /// </summary>
    public static string? NameProblem(string? name)
    {
        if (ContainedPath.ProblemOf(name) is { } problem) return problem;
        if (Encoding.UTF8.GetByteCount(name!) > MaxNameBytes) return "it is longer than " + MaxNameBytes + " bytes";
        return null;
    }

    /// <summary>
    /// The name code fetched from <paramref name="address"/> is published under: a relative address is
    /// the name itself; an absolute one is the part below the first of the content-network
    /// <paramref name="roots"/> that it lies under, and null when it lies under none.
    /// </summary>
    public static string? PublishedName(string address, IEnumerable<string> roots)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(roots);
        bool absolute = address.StartsWith("http://", StringComparison.Ordinal) || address.StartsWith("https://", StringComparison.Ordinal);
        if (!absolute) return address;
        foreach (string root in roots)
        {
            if (string.IsNullOrEmpty(root)) continue;
            string prefix = root.EndsWith('/') ? root : root + "/";
            if (address.Length > prefix.Length && address.StartsWith(prefix, StringComparison.Ordinal)) return address[prefix.Length..];
        }
        return null;
    }

    /// <summary>
    /// Checks a signature of the text published as <paramref name="name"/> against the trusted key.
    /// False with the reason when no key is set, the key is unusable, the name is not a published name,
    /// the signature is missing or it does not match the text under that name.
    /// </summary>
    public static bool Verify(string? name, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, out string problem) =>
        Verify(name, data, signature, TrustedKeyText, out problem);

    /// <summary>As the other overload, against the given key text (base64 SubjectPublicKeyInfo, or the same in PEM).</summary>
    public static bool Verify(string? name, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string? trustedKey, out string problem)
    {
        byte[] copy = data.ToArray();
        return Check(name, signature, trustedKey, n => SignedMessage(n, copy), out problem);
    }

    private static bool Check(string? name, ReadOnlySpan<byte> signature, string? trustedKey, SpanMessage message, out string problem)
    {
        if (string.IsNullOrWhiteSpace(trustedKey))
        {
            problem = "no trusted code key is set (\"" + KeySetting + "\" in client.config)";
            return false;
        }
        using ECDsa? key = ImportKey(trustedKey, out problem);
        if (key is null) return false;
        if (name is null)
        {
            problem = "the address lies under no content-network root, so the text has no published name";
            return false;
        }
        if (NameProblem(name) is { } nameProblem)
        {
            problem = "\"" + name + "\" is not a published name: " + nameProblem;
            return false;
        }
        if (signature.IsEmpty)
        {
            problem = "the text is not signed";
            return false;
        }
        bool valid;
        try
        {
            valid = key.VerifyData(message(name), signature, s_hash, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            valid = false;
        }
        problem = valid ? "" : "the signature does not match the text published as \"" + name + "\"";
        return valid;
    }

    private delegate byte[] SpanMessage(string name);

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
