using System.Runtime.CompilerServices;

namespace Game;

public static class Loader
{
    public static int Resumed;

    /// <summary>Resumes twice on the frames after the call, then completes with 42.</summary>
    public static async Task<int> LoadAsync()
    {
        await Task.Yield();
        Resumed++;
        await Task.Yield();
        Resumed++;
        return 42;
    }
}

/// <summary>
/// A state machine written out by hand: awaits its input through whatever state machine it was given
/// (its host-side stand-in), then completes with twice the input's result.
/// </summary>
public sealed class Doubler : IAsyncStateMachine
{
    private int _state;
    private TaskAwaiter<int> _awaiter;
    private IAsyncStateMachine? _machine;
    private AsyncTaskMethodBuilder<int> _builder = AsyncTaskMethodBuilder<int>.Create();
    private Task<int> _input = Task.FromResult(0);
    public int Steps;

    public static Doubler Create(Task<int> input) => new() { _input = input };

    /// <summary>The machine's task; read it once the machine has started.</summary>
    public static Task<int> ResultOf(Doubler d) => d._builder.Task;

    public void MoveNext()
    {
        Steps++;
        if (_state == 0)
        {
            _awaiter = _input.GetAwaiter();
            if (!_awaiter.IsCompleted)
            {
                _state = 1;
                var machine = _machine ?? this;
                _builder.AwaitOnCompleted(ref _awaiter, ref machine);
                return;
            }
        }
        _builder.SetResult(_awaiter.GetResult() * 2);
    }

    public void SetStateMachine(IAsyncStateMachine stateMachine) => _machine = stateMachine;
}
