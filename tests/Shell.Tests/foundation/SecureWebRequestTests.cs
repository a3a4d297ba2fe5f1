/*
 * Covers how web requests get their certificate checks. SecureWebRequest.Get attaches a
 * BypassCertificate to https addresses, and the request owns and releases it. Despite its name
 * that policy refuses untrusted certificates, which is shown by calling it directly and through a
 * local TLS server. A second class tests the policy that accepts a certificate by comparing its
 * public key with a pinned hex text.
 */
using System.Text;
using Tests.Common;

namespace Shell.Tests.foundation;

[Collection("Engine")]
public sealed class SecureWebRequestTests : IDisposable
{
    private readonly EngineScope _e = new();
    public void Dispose() => _e.Dispose();

    /// <summary>
    /// The scheme is compared whole and without regard to case: "HTTPS" counts, while "httpsx"
    /// merely starts the same way and gets no policy.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/info.txt", true)]
    [InlineData("HTTPS://example.test/info.txt", true)]
    [InlineData("Https://example.test/info.txt", true)]
    [InlineData("http://example.test/info.txt", false)]
    [InlineData("httpsx://example.test/info.txt", false)]
    [InlineData("file:///tmp/info.txt", false)]
    public void Get_attaches_the_shells_policy_to_tls_addresses_only(string uri, bool attached)
    {
        using var request = SecureWebRequest.Get(uri);
        Assert.Equal("GET", request.Method);
        Assert.False(request.IsDone);
        Assert.Equal(attached, request.CertificateHandler is BypassCertificate);
        // Ownership means that disposing the request disposes the handler too, so a handler must
        // not be shared between requests.
        if (attached) Assert.True(request.OwnsCertificateHandler);
    }

    [Fact]
    public void The_policy_is_released_with_its_request()
    {
        var request = SecureWebRequest.Get("https://example.test/");
        // Fetched before the disposal, so that the test has its own reference to look at
        // afterwards.
        var policy = request.CertificateHandler!;
        request.Dispose();
        Assert.True(policy.IsDisposed);
    }

    [Fact]
    public void BypassCertificate_refuses_a_self_signed_server_so_no_body_is_exchanged()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.CreateSelfSignedCertificate());
        server.Map("/data", ex => ex.SendAsync(200, Encoding.UTF8.GetBytes("secret")));
        using var request = SecureWebRequest.Get(server.Url("/data"));
        _e.StepUntilDone(request.Send());
        Assert.True(request.IsNetworkError);
        // The refusal comes during the TLS handshake, before any HTTP is sent, so the server has
        // seen no request at all.
        Assert.Empty(server.Received);
    }

    [Theory]
    [InlineData("localhost", false)] // untrusted chain even for the right name
    [InlineData("other.test", false)]
    public void BypassCertificate_refuses_untrusted_or_foreign_certificates(string host, bool accepted)
    {
        using var cert = LoopbackHttpServer.CreateSelfSignedCertificate();
        var policy = new BypassCertificate { RequestHost = host };
        Assert.Equal(accepted, policy.ValidateCertificate(cert.RawData));
        // Bytes that don't parse as a certificate give false and no exception.
        Assert.False(policy.ValidateCertificate(Encoding.ASCII.GetBytes("not a certificate")));
    }
}

/// <summary>
/// Pins the exact-match rule of the public key policy: the certificate's key as upper-case hex must
/// equal the pinned text, whoever signed the certificate.
/// </summary>
[Collection("Engine")]
public sealed class PinnedKeyPolicyTests
{
    [Fact]
    public void The_default_pin_is_a_2048_bit_rsa_key_in_upper_case_hex()
    {
        // 540 digits are 270 bytes: a 256-byte modulus with a leading zero, a three-byte exponent,
        // and the DER headers around them.
        Assert.Matches("^[0-9A-F]{540}$", AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY);
    }

    [Fact]
    public void Accepts_exactly_the_certificate_carrying_the_pinned_key()
    {
        using var pinned = LoopbackHttpServer.CreateSelfSignedCertificate();
        // Made in the same way as the first but with its own key pair, so only the key can tell
        // them apart.
        using var other = LoopbackHttpServer.CreateSelfSignedCertificate();
        var policy = new AcceptAllCertificatesSignedWithASpecificPublicKey(pinned.GetPublicKeyString());
        Assert.True(policy.ValidateCertificate(pinned.RawData));
        Assert.False(policy.ValidateCertificate(other.RawData));
        Assert.False(policy.ValidateCertificate(Encoding.ASCII.GetBytes("garbage")));

        // The hex texts are compared with case, so a pin in lower case refuses even its own
        // certificate.
        Assert.False(new AcceptAllCertificatesSignedWithASpecificPublicKey(pinned.GetPublicKeyString().ToLowerInvariant()).ValidateCertificate(pinned.RawData));
    }

    [Fact]
    public void The_build_pin_is_the_one_a_new_policy_holds_and_a_script_can_not_replace_it()
    {
        using var certificate = LoopbackHttpServer.CreateSelfSignedCertificate();
        // Without an argument the policy uses PUB_KEY, which a freshly made key does not match.
        Assert.False(new AcceptAllCertificatesSignedWithASpecificPublicKey().ValidateCertificate(certificate.RawData));
        Assert.True(typeof(AcceptAllCertificatesSignedWithASpecificPublicKey).GetField(nameof(AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY))!.IsInitOnly);
    }
}
