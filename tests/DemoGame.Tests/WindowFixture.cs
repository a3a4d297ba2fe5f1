using Platform.Windowing;
using Tests.Gpu;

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

    private readonly HiddenWindowThread _window = new("Demo game tests", Width, Height);

    public Window Window => _window.Window;

    /// <summary>Runs <paramref name="body"/> on the window's thread; its exceptions come back here.</summary>
    public void Run(Action<Window> body) => _window.Run(body);

    public void Dispose() => _window.Dispose();
}

/// <summary>The tests that draw the demo in the window; one at a time, never beside the headless engine tests.</summary>
[CollectionDefinition("DemoWindow", DisableParallelization = true)]
public sealed class DemoWindowCollection : ICollectionFixture<WindowFixture> { }
