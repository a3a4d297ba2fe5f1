using System.Collections;
using Platform.Scenes;
using Platform.Scripting;

namespace Game;

/// <summary>Starts a routine in Start: a frame, then a hand-written iterator run nested.</summary>
public sealed class Patrol : ScriptComponent
{
    public Routine? Running;

    protected override void Start() => Running = StartRoutine(Route());

    private IEnumerator Route()
    {
        Trace.Write("Route begin");
        yield return null;
        Trace.Write("Route after a frame");
        yield return new Countdown(2);
        Trace.Write("Route end");
    }
}

/// <summary>An iterator whose current value and reset exist only as explicit interface implementations.</summary>
public sealed class Countdown(int count) : IEnumerator
{
    private int _left = count;

    public bool MoveNext()
    {
        if (_left == 0) return false;
        Trace.Write("Countdown " + _left);
        _left--;
        return true;
    }

    object IEnumerator.Current => new WaitSeconds(1f);

    void IEnumerator.Reset() => Trace.Write("Countdown reset");
}

/// <summary>An iterator with a plain reset and a generic argument.</summary>
public sealed class Pool<T> : IEnumerator
{
    public object? Current => default(T);
    public bool MoveNext() => false;
    public void Reset() => Trace.Write("Pool reset");
}
