namespace Devkit.Serving.Resources;

/// <summary>
/// Decides which requests fail so that, over any run of requests, the failed share stays within one
/// request of the rate: each request adds the rate to a running sum and fails when the sum reaches a
/// whole request. Reproducible, so a launcher test sees the same failures every run.
/// </summary>
public sealed class FailureSchedule(double rate)
{
    private readonly Lock _gate = new();
    private double _owed;

    public bool NextFails()
    {
        if (rate <= 0) return false;
        lock (_gate)
        {
            _owed += rate;
            if (_owed < 1 - 1e-9) return false;
            _owed -= 1;
            return true;
        }
    }
}
