using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The detached signature of a script assembly file for one resource version, kept in a file named like
/// the signed one plus ".sig". The signed message is <see cref="Domain"/>, the length of the version text
/// in UTF-8 bytes (one byte), that text and the file's bytes; the signature is ECDSA P-256 over its
/// SHA-256, DER encoded. The signature file is <see cref="FormatMark"/>, the same length byte and version
/// text, then the DER signature, so the version a script was signed for can't be changed without the key.
/// The shell verifies with the public key of its build; the devkit and the tests sign with the matching
/// private key.
/// </summary>
public static class ScriptSignature
{
    public const string FileSuffix = ".sig";

    /// <summary>The local development private key's file in the build's ScriptSigningKeyDirectory.</summary>
    public const string DevelopmentPrivateKeyFile = "script-signing.pem";

    /// <summary>Longest resource version text a signature carries, in UTF-8 bytes.</summary>
    public const int MaxVersionBytes = 64;

    /// <summary>Largest signature file read: the mark, the version and a P-256 DER signature (at most 72 bytes).</summary>
    public const int MaxFileBytes = 4 + 1 + MaxVersionBytes + 80;

    /// <summary>The first bytes of a signature file.</summary>
    public static ReadOnlySpan<byte> FormatMark => "TSG2"u8;

    /// <summary>What the signed message begins with, so no signature of another kind of message by the key can pass for one.</summary>
    private static ReadOnlySpan<byte> Domain => "TALVOR script assembly for a resource version\0"u8;

    private const string P256 = "1.2.840.10045.3.1.7";

    /// <summary>The signature file of <paramref name="data"/> for <paramref name="resourceVersion"/>, signed with a PKCS #8 PEM private key.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, string resourceVersion, string privateKeyPem)
    {
        byte[] version = VersionBytes(resourceVersion);
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        RequireP256(key);
        byte[] signature = key.SignHash(Digest(data, version), DSASignatureFormat.Rfc3279DerSequence);
        return [.. FormatMark, (byte)version.Length, .. version, .. signature];
    }

    /// <summary>Writes the signature of the file at <paramref name="path"/> for <paramref name="resourceVersion"/> beside it, as <paramref name="path"/> + ".sig".</summary>
    internal static void SignFile(string path, string resourceVersion, string privateKeyPem) =>
        File.WriteAllBytes(path + FileSuffix, Sign(File.ReadAllBytes(path), resourceVersion, privateKeyPem));

    /// <summary>
    /// True when <paramref name="signatureFile"/> is a valid signature of <paramref name="data"/> by the key
    /// (base64 SubjectPublicKeyInfo); <paramref name="resourceVersion"/> is then the version it was signed for.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile, string publicKey, [NotNullWhen(true)] out string? resourceVersion)
    {
        resourceVersion = null;
        if (!TryRead(signatureFile, out var version, out var signature)) return false;
        using var key = ImportPublicKey(publicKey);
        if (!key.VerifyHash(Digest(data, version), signature, DSASignatureFormat.Rfc3279DerSequence)) return false;
        resourceVersion = Encoding.UTF8.GetString(version);
        return true;
    }

    /// <summary>True when <paramref name="signatureFile"/> is a valid signature of <paramref name="data"/> by the key for exactly <paramref name="resourceVersion"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile, string publicKey, string resourceVersion) =>
        Verify(data, signatureFile, publicKey, out var signedFor) && signedFor == resourceVersion;

    /// <summary>The version a signature file names, unverified; null when it is not of this format.</summary>
    public static string? ClaimedVersion(ReadOnlySpan<byte> signatureFile) =>
        TryRead(signatureFile, out var version, out _) ? Encoding.UTF8.GetString(version) : null;

    /// <summary>A new key pair: the private key as PKCS #8 PEM, the public key as base64 SubjectPublicKeyInfo.</summary>
    public static (string PrivateKeyPem, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    private static byte[] VersionBytes(string resourceVersion)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(resourceVersion);
        if (bytes.Length is 0 or > MaxVersionBytes)
            throw new ArgumentException($"A script is signed for a resource version of 1 to {MaxVersionBytes} UTF-8 bytes, not '{resourceVersion}'.", nameof(resourceVersion));
        return bytes;
    }

    private static bool TryRead(ReadOnlySpan<byte> file, out ReadOnlySpan<byte> version, out ReadOnlySpan<byte> signature)
    {
        version = signature = default;
        int mark = FormatMark.Length;
        if (file.Length > MaxFileBytes || file.Length <= mark + 1 || !file.StartsWith(FormatMark)) return false;
        int length = file[mark];
        if (length is 0 or > MaxVersionBytes || file.Length <= mark + 1 + length) return false;
        version = file.Slice(mark + 1, length);
        signature = file[(mark + 1 + length)..];
        return true;
    }

    private static byte[] Digest(ReadOnlySpan<byte> data, ReadOnlySpan<byte> version)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Domain);
        hash.AppendData([(byte)version.Length]);
        hash.AppendData(version);
        hash.AppendData(data);
        return hash.GetHashAndReset();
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
