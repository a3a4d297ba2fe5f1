namespace Platform.Web;

/// <summary>
/// A sent request, to yield from a routine (it resumes in the frame in which the request is done) or
/// to await through <see cref="TransferEnded"/>.
/// </summary>
public sealed class WebRequestOperation : IRoutineWait
{
    internal WebRequestOperation(WebRequest request, Task transferEnded)
    {
        Request = request;
        TransferEnded = transferEnded;
    }

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public float Progress => Request.Progress;

    public bool KeepWaiting => !Request.IsDone;

    /// <summary>
    /// Completes once the transfer has ended and its result has been handed to the main thread. The
    /// request reads as done from the start of the next frame; main-thread code awaiting this task
    /// resumes on the main thread after the result has been applied.
    /// </summary>
    public Task TransferEnded { get; }
}
