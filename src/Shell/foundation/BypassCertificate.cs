using Platform.Web;

/// <summary>
/// The shell's certificate policy. Attaching a policy replaces the engine's own check, so this one
/// performs the platform's standard validation for the request's host: a chain to a trusted root,
/// within its validity period, issued for the host name.
/// </summary>
public sealed class BypassCertificate : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData) => PassesStandardValidation(certificateData);
}
