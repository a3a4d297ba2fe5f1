using System.Diagnostics;
using Platform.Device;
using Platform.Graphics;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;

namespace Platform.Windowing;

/// <summary>
/// Runs an engine in a window: each frame takes the window's size into <see cref="Screen"/>, steps the
/// engine with the real frame time (at most <see cref="MaxDeltaSeconds"/>), drawing at phase 6, then
/// shows it. The window's mouse is the engine's pointer and its keyboard the engine's keyboard. Closing
/// the window quits the engine (components' quit methods, then its <see cref="Engine.Quitting"/> handlers).
/// </summary>
public sealed class WindowHost
{
    /// <summary>Longest frame the engine is told about, so a stall does not jump the clock.</summary>
    public const float MaxDeltaSeconds = 1f / 3f;

    private readonly Engine _engine;
    private readonly Window _window;
    private bool _shown;

    public WindowHost(Engine engine, Window window)
    {
        _engine = engine;
        _window = window;
        // What the host's options give stays; the window supplies the rest.
        if (engine.Options.Renderer is null) engine.Renderer = new SceneRenderer(engine.Graphics);
        if (engine.Options.PointerSource is null) engine.Inputs.Pointer.Source = new WindowPointerSource();
        if (engine.Options.KeyboardSource is null) engine.Inputs.Keyboard.Source = new WindowKeyboardSource();
        engine.Device.Screen.SetSize(window.ScreenWidth, window.ScreenHeight);
    }

    /// <summary>Asked between frames; true ends the run like closing the window (e.g. <see cref="StopSignals.Requested"/>).</summary>
    public Func<bool>? StopRequested { get; init; }

    private bool Stopping => _window.CloseRequested || StopRequested?.Invoke() == true;

    /// <summary>Steps frames until the window is closed, a stop is requested, or the engine quits.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!_engine.QuitRequested)
        {
            if (Stopping)
            {
                _engine.Quit();
                break;
            }
            double now = clock.Elapsed.TotalSeconds;
            Frame((float)Math.Min(now - last, MaxDeltaSeconds));
            last = now;
        }
    }

    /// <summary>
    /// Steps frames on the real clock until one more frame has been drawn after <paramref name="done"/>
    /// first held (true; that frame is written as a PNG when a path is given), or until the window is
    /// closed, a stop is requested, the engine quits or <paramref name="limit"/> has passed (false).
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan limit, string? screenshotPath = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool armed = false;
        while (!_engine.QuitRequested && clock.Elapsed < limit)
        {
            if (Stopping)
            {
                _engine.Quit();
                break;
            }
            double now = clock.Elapsed.TotalSeconds;
            Frame((float)Math.Min(now - last, MaxDeltaSeconds), armed ? screenshotPath : null);
            last = now;
            if (armed) return true;
            armed = done();
        }
        return false;
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each (a fixed clock, so
    /// the result is the same on every run), then writes what the window shows as a PNG when a path
    /// is given. The engine is not quit.
    /// </summary>
    public void RunFrames(int frames, float deltaSeconds, string? screenshotPath = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++)
            Frame(deltaSeconds, i == frames - 1 ? screenshotPath : null);
    }

    private void Frame(float delta, string? screenshotPath = null)
    {
        _window.BeginFrame();
        _engine.Device.Screen.SetSize(_window.ScreenWidth, _window.ScreenHeight);
        try
        {
            _engine.Step(delta);
            if (screenshotPath is not null) ScreenCapture.SavePng(screenshotPath);
        }
        finally
        {
            _window.EndFrame();
        }
        if (_shown) return;
        _shown = true;
        Log.Info("The first frame is shown.");
    }
}
