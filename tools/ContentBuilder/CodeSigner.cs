using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// Signs files that the client downloads and runs: a detached ECDSA signature (P-256, SHA-256,
/// DER-encoded) over the file's exact bytes together with the name it is published under (its path
/// below the content network's root), written beside it as "{file}.sig". The signed message is the
/// client's own (<see cref="Ostmere.CodeSignature.SignedMessage"/>), so a text signed for one name is
/// refused under another. The client trusts the
/// public half of the key, given to it as the base64 text of its SubjectPublicKeyInfo. The format is
/// the one the client's check reads (<see cref="Ostmere.CodeSignature"/>).
/// </summary>
public static class CodeSigner
{
    public const string SignatureSuffix = Ostmere.CodeSignature.SignatureSuffix;

    /// <summary>The private key of a PEM file ("PRIVATE KEY" or "EC PRIVATE KEY"); it must be a P-256 key.</summary>
    public static ECDsa LoadPrivateKey(string pemText)
    {
        ArgumentNullException.ThrowIfNull(pemText);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pemText);
            ECParameters parameters = key.ExportParameters(includePrivateParameters: true);
            if (parameters.D is null) throw new SignerException("the key file holds no private key");
            if (parameters.Curve.Oid?.Value != "1.2.840.10045.3.1.7") throw new SignerException("the key is not a P-256 key");
            return key;
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new SignerException("the key file is not a PEM EC private key: " + e.Message);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new SignerException("the key file is not a PEM EC private key: " + e.Message);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The signature of the bytes published under <paramref name="name"/>.</summary>
    public static byte[] Sign(ECDsa key, string name, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(name);
        return key.SignData(Ostmere.CodeSignature.SignedMessage(name, data), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>Signs a file as published under <paramref name="name"/> and writes its signature beside it; returns the signature's path.</summary>
    public static string SignFile(ECDsa key, string path, string name)
    {
        byte[] data = File.ReadAllBytes(path);
        string signaturePath = path + SignatureSuffix;
        File.WriteAllBytes(signaturePath, Sign(key, name, data));
        return signaturePath;
    }

    /// <summary>
    /// The signature file of the bytes published under <paramref name="name"/> with a serial:
    /// "serial N\n" and the signature over <see cref="Ostmere.CodeSignature.SerialMessage"/>.
    /// </summary>
    public static byte[] SignWithSerial(ECDsa key, string name, long serial, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(name);
        byte[] head = System.Text.Encoding.ASCII.GetBytes(Ostmere.CodeSignature.SerialPrefix + serial.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        byte[] signature = key.SignData(Ostmere.CodeSignature.SerialMessage(name, serial, data), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return [.. head, .. signature];
    }

    /// <summary>As <see cref="SignFile"/>, the signature also covering <paramref name="serial"/>.</summary>
    public static string SignFileWithSerial(ECDsa key, string path, string name, long serial)
    {
        byte[] data = File.ReadAllBytes(path);
        string signaturePath = path + SignatureSuffix;
        File.WriteAllBytes(signaturePath, SignWithSerial(key, name, serial, data));
        return signaturePath;
    }

    /// <summary>
    /// The published name of <paramref name="file"/>: its path below <paramref name="root"/> with "/"
    /// between folders; null, with the reason, when it does not lie below the root.
    /// </summary>
    public static string? NameBelow(string root, string file, out string? problem)
    {
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string fileFull = Path.GetFullPath(file);
        if (!Engine.Platform.ContainedPath.IsInside(fileFull, rootFull, strictly: true))
        {
            problem = "it does not lie below " + rootFull;
            return null;
        }
        problem = null;
        return Path.GetRelativePath(rootFull, fileFull).Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>The public half of the key in the form the client's setting takes.</summary>
    public static string PublicKeyText(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }
}

/// <summary>A key or input the signer cannot use; its message is shown to the user.</summary>
public sealed class SignerException(string message) : Exception(message);
