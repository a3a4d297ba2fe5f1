namespace Devkit.Tests.Serving;

/// <summary>How long a test waits for a signal before it fails: a guard against a hang, not a measurement.</summary>
public static class Patience
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static Task<T> Within<T>(this Task<T> task) => task.WaitAsync(Limit);

    public static Task Within(this Task task) => task.WaitAsync(Limit);
}
