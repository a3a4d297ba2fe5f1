using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Platform;
using Platform.Windowing;
using Tests.Common;

namespace Platform.GpuTests;

/// <summary>
/// One hidden window for all GPU tests, owned by a thread of its own: the GL context lives on the
/// thread that opened it, so every test body runs there (<see cref="Run"/>), each with a fresh engine.
/// </summary>
public sealed class GpuFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private Window? _window;
    private Exception? _openError;

    public GpuFixture()
    {
        using var opened = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try { _window = Window.Open(new WindowOptions { Title = "GPU tests", Width = Width, Height = Height, Hidden = true, Resizable = false }); }
            catch (Exception e) { _openError = e; }
            opened.Set();
            foreach (var work in _work.GetConsumingEnumerable()) work();
            _window?.Dispose();
        }) { Name = "GPU tests", IsBackground = true };
        _thread.Start();
        opened.Wait();
    }

    public Window Window => _window ?? throw new InvalidOperationException(
        "No window for the GPU tests (run them through ./test, which starts a virtual screen): " + _openError?.Message, _openError);

    /// <summary>Runs <paramref name="body"/> on the window's thread with a fresh engine; its exceptions come back here.</summary>
    public void Run(Action<EngineScope> body)
    {
        var window = Window;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                using var scope = new EngineScope();
                Screen.SetSize(window.ScreenWidth, window.ScreenHeight);
                body(scope);
            }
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

[CollectionDefinition("Gpu", DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture> { }
