namespace Platform.Core;

/// <summary>
/// One layer's state of the engine run that the calling code belongs to, for the static names the game
/// API fixes (<see cref="Time"/>, <c>Screen</c>, <c>Pointer</c>, <c>new Node(name)</c>, ...). The engine
/// binds each layer's state when it starts, in the code that makes it; that code's later steps, and the
/// work it starts (awaits, tasks, socket loops), see the same run. Engine code reaches its run through
/// its owners instead (a node through its scene); only the static names read these.
/// </summary>
/// <remarks>
/// Bound to the flow of execution, not to the process, so engines made side by side on different
/// threads (tests) each see their own. A binding is dropped when its run ends, wherever that happens.
/// </remarks>
internal sealed class RunLocal<T> where T : class
{
    private readonly AsyncLocal<Binding?> _binding = new();

    /// <summary>The calling code's run's <typeparamref name="T"/>.</summary>
    public T Value => ValueOrNull ?? throw new InvalidOperationException(EngineContext.NoEngine);

    /// <summary>The calling code's run's <typeparamref name="T"/>, or null when it belongs to no running engine.</summary>
    public T? ValueOrNull => _binding.Value is { Run.IsRunning: true } b ? b.Value : null;

    public void Bind(EngineContext run, T value) => _binding.Value = new Binding(run, value);

    public void Unbind(EngineContext run)
    {
        if (_binding.Value is { } b && ReferenceEquals(b.Run, run)) _binding.Value = null;
    }

    private sealed record Binding(EngineContext Run, T Value);
}
