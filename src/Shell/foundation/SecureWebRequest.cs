using Platform.Web;

/// <summary>Creates the shell's GET requests, with the shell's certificate policy on TLS addresses.</summary>
public static class SecureWebRequest
{
    /// <summary>A new, unsent GET request for <paramref name="uri"/>; an "https:" address (any letter case) gets a <see cref="BypassCertificate"/> that the request owns.</summary>
    public static WebRequest Get(string uri)
    {
        var request = WebRequest.Get(uri);
        if (uri.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
        {
            request.CertificateHandler = new BypassCertificate();
            request.OwnsCertificateHandler = true;
        }
        return request;
    }
}
