using System.Collections;
using Platform.Scenes;

/// <summary>
/// Timers that belong to a node: routines run on this component, so they end when the node is
/// destroyed or deactivated, and <see cref="Stop"/> ends all of them. Times are scaled seconds.
/// </summary>
public sealed class CTimer : Component
{
    /// <summary>Ends every timer running on this node.</summary>
    public void Stop() => StopAllRoutines();

    /// <summary>Waits <paramref name="delaySeconds"/>, then calls <paramref name="action"/> when present.</summary>
    public IEnumerator SetTimeout(float delaySeconds, Action? action)
    {
        yield return new WaitSeconds(delaySeconds);
        action?.Invoke();
    }

    /// <summary>Calls <paramref name="action"/> every <paramref name="intervalSeconds"/>, the first time one interval after the start.</summary>
    public IEnumerator SetInterval(float intervalSeconds, Action? action)
    {
        if (action is null) yield break;
        var wait = new WaitSeconds(intervalSeconds);
        while (true)
        {
            yield return wait;
            action();
        }
    }

    /// <summary>Calls <paramref name="action"/> with countdown, countdown-1, ... 1 a second apart, then with 0.</summary>
    public IEnumerator SetCountDown(int countdown, Action<int> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var second = new WaitSeconds(1f);
        while (countdown > 0)
        {
            action(countdown);
            countdown--;
            yield return second;
        }
        action(0);
    }

    /// <summary>Calls <paramref name="func"/> at once and then once a frame for as long as it returns true.</summary>
    public IEnumerator SetFrameCountDown(Func<bool> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        while (func()) yield return null;
    }
}
