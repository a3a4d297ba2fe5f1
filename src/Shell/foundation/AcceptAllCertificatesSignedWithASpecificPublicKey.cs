using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Platform.Web;
using TALVOR;

/// <summary>A strict certificate policy: accepts exactly the certificates that carry the pinned public key.</summary>
public sealed class AcceptAllCertificatesSignedWithASpecificPublicKey : CertificateHandler
{
    /// <summary>The pinned key: upper-case hex of the DER encoding of an RSA public key (a build setting), set once.</summary>
    public static readonly string PUB_KEY = BuildInfo.PinnedPublicKey;

    private readonly string _pinned;

    public AcceptAllCertificatesSignedWithASpecificPublicKey() : this(PUB_KEY) { }

    /// <summary>A policy pinned to another key than the build's, for the policy's own tests.</summary>
    internal AcceptAllCertificatesSignedWithASpecificPublicKey(string pinned) { _pinned = pinned; }

    public override bool ValidateCertificate(byte[] certificateData)
    {
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            return string.Equals(certificate.GetPublicKeyString(), _pinned, StringComparison.Ordinal);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
