/*
 * Support for the web tests: a wait with a time limit, a check of a file against the loopback
 * server's byte pattern, and a download whose task completes part-way through the body.
 */
using Platform.Web;
using Tests.Common;

namespace Platform.Tests.Web;

internal static class WebTestSupport
{
    public static TimeSpan HangGuard => WebRequestSteps.HangGuard;

    /// <summary>
    /// Wait returns false on a timeout, which fails the test with the given text.
    /// </summary>
    public static void WaitFor(Task signal, string what) => Assert.True(signal.Wait(HangGuard), what);

    /// <summary>Checks that a file holds <paramref name="length"/> bytes of the server's pattern.</summary>
    public static void AssertPatternFile(string path, long length)
    {
        using var file = File.OpenRead(path);
        Assert.Equal(length, file.Length);
        var buffer = new byte[64 * 1024];
        long at = 0;
        int n;
        while ((n = file.Read(buffer)) > 0)
        {
            // A read may fill only part of the buffer, so at keeps the file offset across reads.
            for (int i = 0; i < n; i++)
                if (buffer[i] != LoopbackHttpServer.PatternByte(at + i)) Assert.Fail($"byte {at + i} differs");
            at += n;
        }
    }
}

/// <summary>A file download that signals once a given number of body bytes has been written.</summary>
internal sealed class SignallingFileDownload(string path, long signalAt) : FileDownloadHandler(path)
{
    private readonly TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _written;

    public Task Reached => _reached.Task;

    protected override async ValueTask ReceiveAsync(ReadOnlyMemory<byte> data, CancellationToken cancellation)
    {
        await base.ReceiveAsync(data, cancellation);
        // Later chunks pass the threshold too, so a plain SetResult would throw on the second one.
        if ((_written += data.Length) >= signalAt) _reached.TrySetResult();
    }
}
