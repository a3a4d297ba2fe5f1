using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Platform.Web;

/// <summary>
/// A certificate policy: attached to a request, it alone decides whether the https server's certificate
/// is accepted; the platform's own verdict is not consulted. The decision may run on a network thread,
/// so a policy keeps no state of its own beyond <see cref="RequestHost"/>. Requests with policies of the
/// same type share one connection pool (a connection accepted by one may be reused by the others), so
/// policies of one type must decide alike.
/// </summary>
public abstract class CertificateHandler : IDisposable
{
    [ThreadStatic] private static X509Certificate2Collection? _handshakeCertificates;
    private int _claimed;

    /// <summary>Set when the policy refused the certificate of the request it is attached to.</summary>
    internal volatile bool refused;

    /// <summary>
    /// Host name of the address the request is connecting to (after redirects), set before each
    /// decision; set it yourself to ask the policy outside a request.
    /// </summary>
    public string RequestHost { get; set; } = "";

    /// <summary>True once the policy has been released.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether to accept the server certificate, given DER encoded.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);

    /// <summary>
    /// The platform's standard check of <paramref name="certificateData"/> for <see cref="RequestHost"/>:
    /// a chain to a trusted root (with the intermediates the server sent, during a handshake), within
    /// its validity period, issued for the host name.
    /// </summary>
    protected bool PassesStandardValidation(byte[] certificateData)
    {
        ArgumentNullException.ThrowIfNull(certificateData);
        X509Certificate2 certificate;
        try { certificate = X509CertificateLoader.LoadCertificate(certificateData); }
        catch (CryptographicException) { return false; }
        using (certificate)
        using (var chain = new X509Chain())
        {
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            if (_handshakeCertificates is { } sent) chain.ChainPolicy.ExtraStore.AddRange(sent);
            return chain.Build(certificate) && RequestHost.Length > 0 && certificate.MatchesHostname(RequestHost);
        }
    }

    /// <summary>Asks the policy during a TLS handshake; an exception from it counts as a refusal.</summary>
    internal bool Decide(string host, X509Certificate2 certificate, X509Chain? chain)
    {
        RequestHost = host;
        _handshakeCertificates = chain?.ChainPolicy.ExtraStore;
        bool accepted;
        try
        {
            accepted = ValidateCertificate(certificate.RawData);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Certificate policy {GetType().Name} failed for '{host}'");
            accepted = false;
        }
        finally
        {
            _handshakeCertificates = null;
        }
        refused = !accepted;
        return accepted;
    }

    /// <summary>Binds the policy to one running request at a time (the host it decides for is per request).</summary>
    internal bool TryClaim()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return false;
        refused = false;
        return true;
    }

    internal void Unclaim() => Volatile.Write(ref _claimed, 0);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
