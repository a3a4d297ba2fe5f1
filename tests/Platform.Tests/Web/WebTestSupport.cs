using Platform.Web;
using Tests.Common;

namespace Platform.Tests.Web;

internal static class WebTestSupport
{
    /// <summary>Longest a transfer may take before the test gives up (a guard against a hang, not a measurement).</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(1);

    /// <summary>Waits for the transfer to end, then steps the one frame in which the request becomes done.</summary>
    public static void StepUntilDone(this EngineScope scope, WebRequestOperation operation)
    {
        Assert.True(operation.TransferEnded.Wait(HangGuard), "the transfer never ended");
        Assert.False(operation.IsDone);
        scope.Step();
        Assert.True(operation.IsDone);
    }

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
        if ((_written += data.Length) >= signalAt) _reached.TrySetResult();
    }
}
