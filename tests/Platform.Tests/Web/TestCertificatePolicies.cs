using Platform.Web;

namespace Platform.Tests.Web;

internal sealed class AcceptAll : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData) => true;
}

internal sealed class RefuseAll : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData) => false;
}

/// <summary>Accepts what the platform's standard check accepts.</summary>
internal sealed class StandardCheck : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData) => PassesStandardValidation(certificateData);
}

/// <summary>Accepts exactly one certificate, by its DER bytes.</summary>
internal sealed class AcceptOnly(byte[] der) : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData) => certificateData.AsSpan().SequenceEqual(der);
}

/// <summary>Accepts any certificate of a request addressed to one host.</summary>
internal sealed class AcceptHost(string host) : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData) => RequestHost == host;
}
