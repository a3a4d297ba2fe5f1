using Platform.Windowing;
using Tests.Common;
using Tests.Gpu;

namespace Platform.GpuTests;

/// <summary>One hidden window for all GPU tests; every test body runs on its thread with a fresh engine.</summary>
public sealed class GpuFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly HiddenWindowThread _window = new("GPU tests", Width, Height);

    public Window Window => _window.Window;

    /// <summary>Runs <paramref name="body"/> on the window's thread with a fresh engine; its exceptions come back here.</summary>
    public void Run(Action<EngineScope> body) => _window.Run(window =>
    {
        using var scope = new EngineScope();
        Screen.SetSize(window.ScreenWidth, window.ScreenHeight);
        body(scope);
    });

    public void Dispose() => _window.Dispose();
}

[CollectionDefinition("Gpu", DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture> { }
