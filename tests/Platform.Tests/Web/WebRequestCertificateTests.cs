/*
 * Checks how a request's certificate handler settles whether a secure connection to a server with
 * a self-signed certificate goes ahead. Each case names a policy, which Policy turns into a
 * handler, and then fetches "/secret" from a loopback server. An accepted certificate must yield
 * the body, and a refused one must stop the request before the server receives it.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Platform.Web;
using Tests.Common;

namespace Platform.Tests.Web;

public sealed class WebRequestCertificateTests : IDisposable
{
    /// <summary>
    /// Static, so that both certificates are made once and shared by all cases, although xUnit
    /// builds a new instance of the class for each.
    /// </summary>
    private static readonly X509Certificate2 ServerCertificate = LoopbackHttpServer.CreateSelfSignedCertificate();
    private static readonly X509Certificate2 OtherCertificate = LoopbackHttpServer.CreateSelfSignedCertificate();

    private readonly LoopbackHttpServer _server = new(ServerCertificate);
    private readonly EngineScope _scope = new();

    public WebRequestCertificateTests()
    {
        _server.Map("/secret", ex => ex.SendAsync(200, Encoding.UTF8.GetBytes("the body")));
    }

    public void Dispose()
    {
        _scope.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Null leaves the request without a handler, so the platform's own check decides.
    /// </summary>
    private static CertificateHandler? Policy(string name) => name switch
    {
        "none" => null,
        "refuse all" => new RefuseAll(),
        "standard check" => new StandardCheck(),
        "accept all" => new AcceptAll(),
        "accept the server's certificate" => new AcceptOnly(ServerCertificate.RawData),
        "accept another certificate" => new AcceptOnly(OtherCertificate.RawData),
        "accept the address's host" => new AcceptHost("127.0.0.1"),
        "accept another host" => new AcceptHost("localhost"),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// "none" and "standard check" both fail on the self-signed certificate, but with different
    /// messages: the second refusal comes from a handler. The host is compared as text, so
    /// "localhost" does not match a request addressed to 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("none", "Secure connection failed")]
    [InlineData("refuse all", "Certificate rejected by the request's certificate handler")]
    [InlineData("standard check", "Certificate rejected by the request's certificate handler")]
    [InlineData("accept another certificate", "Certificate rejected by the request's certificate handler")]
    [InlineData("accept another host", "Certificate rejected by the request's certificate handler")]
    [InlineData("accept all", null)]
    [InlineData("accept the server's certificate", null)]
    [InlineData("accept the address's host", null)]
    public void The_policy_alone_decides_on_a_self_signed_server_certificate(string policy, string? error)
    {
        using var request = WebRequest.Get(_server.Url("/secret"));
        request.CertificateHandler = Policy(policy);

        _scope.StepUntilDone(request.Send());

        if (error is null)
        {
            Assert.False(request.IsNetworkError);
            Assert.Equal(200, request.ResponseCode);
            Assert.Equal("the body", request.Text);
        }
        else
        {
            Assert.True(request.IsNetworkError);
            Assert.StartsWith(error, request.Error);
            // No byte came back and the server recorded no request, so the refusal took effect
            // before anything was sent to the route.
            Assert.Equal(0UL, request.DownloadedBytes);
            Assert.Empty(_server.Received);
        }
    }

    [Fact]
    public void The_standard_check_refuses_an_untrusted_certificate_outside_a_request()
    {
        // No request is running to supply the host, so the test sets it by hand.
        var policy = new StandardCheck { RequestHost = "localhost" };
        Assert.False(policy.ValidateCertificate(ServerCertificate.RawData));
        // Three bytes that form no certificate must give false and not an exception.
        Assert.False(policy.ValidateCertificate([1, 2, 3]));
    }
}
