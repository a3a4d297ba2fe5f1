using Platform.Web;

namespace Tests.Common;

public static class WebRequestSteps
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
}
