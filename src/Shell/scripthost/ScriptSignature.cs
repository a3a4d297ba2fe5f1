using System.Security.Cryptography;

/// <summary>
/// The detached signature of a script assembly file: ECDSA P-256 over SHA-256 of the file's bytes, DER
/// encoded, kept in a file named like the signed one plus ".sig". The shell verifies with the public key
/// of its build; the devkit and the tests sign with the matching private key.
/// </summary>
public static class ScriptSignature
{
    public const string FileSuffix = ".sig";

    /// <summary>The local development private key's file in the build's ScriptSigningKeyDirectory.</summary>
    public const string DevelopmentPrivateKeyFile = "script-signing.pem";

    private const string P256 = "1.2.840.10045.3.1.7";

    /// <summary>Signs <paramref name="data"/> with a PKCS #8 PEM private key.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        RequireP256(key);
        return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>Writes the signature of the file at <paramref name="path"/> beside it, as <paramref name="path"/> + ".sig".</summary>
    public static void SignFile(string path, string privateKeyPem) =>
        File.WriteAllBytes(path + FileSuffix, Sign(File.ReadAllBytes(path), privateKeyPem));

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="data"/> by the key (base64 SubjectPublicKeyInfo).</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string publicKey)
    {
        using var key = ImportPublicKey(publicKey);
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>A new key pair: the private key as PKCS #8 PEM, the public key as base64 SubjectPublicKeyInfo.</summary>
    public static (string PrivateKeyPem, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    private static ECDsa ImportPublicKey(string publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new CryptographicException("The script-signing public key is not a base64 SubjectPublicKeyInfo of an ECDSA P-256 key.", e);
        }
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.ExportParameters(false).Curve.Oid.Value != P256)
            throw new CryptographicException("Script signatures use ECDSA keys on the P-256 curve only.");
    }
}
