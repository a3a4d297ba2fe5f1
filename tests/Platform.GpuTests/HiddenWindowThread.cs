using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Platform.Windowing;

namespace Tests.Gpu;

/// <summary>
/// A hidden window owned by a thread of its own: the GL context lives on the thread that opened it, so
/// work that draws runs there (<see cref="Run"/>), and an engine made there has it as its main thread.
/// </summary>
public sealed class HiddenWindowThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private Window? _window;
    private Exception? _openError;

    public HiddenWindowThread(string title, int width, int height)
    {
        using var opened = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try { _window = Window.Open(new WindowOptions { Title = title, Width = width, Height = height, Hidden = true, Resizable = false }); }
            catch (Exception e) { _openError = e; }
            opened.Set();
            foreach (var work in _work.GetConsumingEnumerable()) work();
            _window?.Dispose();
        }) { Name = title, IsBackground = true };
        _thread.Start();
        opened.Wait();
    }

    public Window Window => _window ?? throw new InvalidOperationException(
        "No window for the drawing tests (run them through ./test, which starts a virtual screen): " + _openError?.Message, _openError);

    /// <summary>Runs <paramref name="body"/> on the window's thread; its exceptions come back here.</summary>
    public void Run(Action<Window> body)
    {
        var window = Window;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { body(window); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join();
    }
}
