/*
 * Opens a request and returns once the response head has arrived, leaving the body as a stream for
 * the caller to read. OpenAsync turns the request into a message, picks the client and sends.
 * Because clients are shared between requests, the message carries the certificate policy in its
 * options, where the static handshake callback AskPolicy finds it. The returned response owns the
 * message and must be disposed; when opening fails, what was created is disposed here.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Platform.Web;

/// <summary>
/// Sends http and https requests through HttpClient. One client (and connection pool) is shared by all
/// requests without a certificate policy, which get the platform's standard certificate check; one more
/// is shared per policy type, whose handshakes ask the request's own policy.
/// </summary>
internal static class HttpSource
{
    private static readonly HttpRequestOptionsKey<CertificateHandler> PolicyKey = new("Platform.Web.CertificatePolicy");
    private static readonly Lazy<HttpClient> Standard = new(() => CreateClient(withPolicy: false));
    private static readonly ConcurrentDictionary<Type, HttpClient> ByPolicyType = new();

    public static async Task<OpenedResponse> OpenAsync(WebRequest request, CancellationToken cancellation)
    {
        var message = BuildMessage(request);
        try
        {
            var policy = request.CertificateHandler;
            var client = policy is null || request.Uri.Scheme != Uri.UriSchemeHttps
                ? Standard.Value
                : ByPolicyType.GetOrAdd(policy.GetType(), static _ => CreateClient(withPolicy: true));
            if (policy is not null) message.Options.Set(PolicyKey, policy);

            // Returning at the headers keeps the body out of memory; the default option would
            // buffer it whole first, and the transfer could not count bytes as they arrive.
            var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            try
            {
                var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
                // TrimEnd drops the space an empty reason phrase leaves: a 404 without one gives
                // "HTTP/1.1 404".
                string statusLine = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                return new OpenedResponse((int)response.StatusCode, statusLine, response.Content.Headers.ContentLength,
                    CollectHeaders(response), body, new Owned(response, message));
            }
            catch
            {
                response.Dispose();
                throw;
            }
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    private static HttpRequestMessage BuildMessage(WebRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Uri)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        HttpContent? content = null;
        var upload = request.UploadHandler;
        // HttpClient keeps content headers on the content object, so a request that sets one needs
        // a content even without an upload. A POST or PUT without an upload gets an empty body.
        if (upload is not null || request.HasContentHeaders || request.Method is "POST" or "PUT")
        {
            content = new ReadOnlyMemoryContent(upload?.Data ?? ReadOnlyMemory<byte>.Empty);
            content.Headers.TryAddWithoutValidation("Content-Type", upload?.ContentType ?? "application/octet-stream");
            message.Content = content;
        }
        foreach (var (name, value) in request.RequestHeaders)
        {
            if (HeaderRules.IsContentHeader(name))
            {
                // The content exists here, because a content header makes HasContentHeaders true
                // above. Removing first lets the request's own Content-Type, say
                // "application/json", replace the default set earlier.
                content!.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // HttpClient splits the response's headers into two sets, merged here. A header with
        // several values becomes one text: "a" and "b" give "a, b".
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    private static HttpClient CreateClient(bool withPolicy)
    {
        // The client serves unrelated requests, so a cookie container would carry cookies from one
        // to another. Without decompression the bytes read match Content-Length, which progress is
        // measured against.
        var handler = new HttpClientHandler
        {
            UseCookies = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
        };
        if (withPolicy) handler.ServerCertificateCustomValidationCallback = AskPolicy;
        // Transfer enforces the request's own time limit through the cancellation token;
        // HttpClient's default timeout would also cut off requests that set no limit.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static bool AskPolicy(HttpRequestMessage message, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors platformVerdict)
    {
        // Without a certificate or a policy to ask, the handshake is refused. This callback runs
        // per new connection, not for a pooled one that is reused.
        if (certificate is null || !message.Options.TryGetValue(PolicyKey, out var policy)) return false;
        return policy.Decide(message.RequestUri?.IdnHost ?? "", certificate, chain);
    }

    /// <summary>Releases the response and its request message together.</summary>
    private sealed class Owned(HttpResponseMessage response, HttpRequestMessage message) : IDisposable
    {
        public void Dispose()
        {
            response.Dispose();
            message.Dispose();
        }
    }
}
