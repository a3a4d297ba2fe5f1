using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Platform.Web;
using TALVOR;

/// <summary>A strict certificate policy: accepts exactly the certificates that carry the pinned public key.</summary>
public sealed class AcceptAllCertificatesSignedWithASpecificPublicKey : CertificateHandler
{
    /// <summary>The pinned key: upper-case hex of the DER encoding of an RSA public key (a build setting).</summary>
    public static string PUB_KEY = BuildInfo.PinnedPublicKey;

    public override bool ValidateCertificate(byte[] certificateData)
    {
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            return string.Equals(certificate.GetPublicKeyString(), PUB_KEY, StringComparison.Ordinal);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
