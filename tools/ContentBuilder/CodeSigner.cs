using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// Signs files that the client downloads and runs: a detached ECDSA signature (P-256, SHA-256,
/// DER-encoded) over the file's exact bytes, written beside it as "{file}.sig". The client trusts the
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

    /// <summary>The signature of the bytes.</summary>
    public static byte[] Sign(ECDsa key, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>Signs a file and writes its signature beside it; returns the signature's path.</summary>
    public static string SignFile(ECDsa key, string path)
    {
        byte[] data = File.ReadAllBytes(path);
        string signaturePath = path + SignatureSuffix;
        File.WriteAllBytes(signaturePath, Sign(key, data));
        return signaturePath;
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
