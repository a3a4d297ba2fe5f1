using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Platform.Windowing;

namespace DemoGame.Tests;

/// <summary>
/// One hidden window of the game's size (1280x720) for every test that draws the demo, owned by a
/// thread of its own: the GL context lives on the thread that opened it, so each test body runs there
/// (<see cref="Run"/>) and makes its engine there, which makes that thread the engine's main thread.
/// The window is open only while its collection runs (xunit makes and disposes a collection's fixture
/// around it), so the headless tests, which expect no graphics device, never run beside it.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private Window? _window;
    private Exception? _openError;

    public WindowFixture()
    {
        using var opened = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try { _window = Window.Open(new WindowOptions { Title = "Demo game tests", Width = Width, Height = Height, Hidden = true, Resizable = false }); }
            catch (Exception e) { _openError = e; }
            opened.Set();
            foreach (var work in _work.GetConsumingEnumerable()) work();
            _window?.Dispose();
        }) { Name = "Demo game window", IsBackground = true };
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

/// <summary>The tests that draw the demo in the window; one at a time, never beside the headless engine tests.</summary>
[CollectionDefinition("DemoWindow", DisableParallelization = true)]
public sealed class DemoWindowCollection : ICollectionFixture<WindowFixture> { }
