using System.Diagnostics;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;
using Platform.Windowing;
using Raylib_cs;
using Tests.Common;
using Image = Platform.UI.Image;
using Window = Platform.Windowing.Window;

namespace Platform.GpuTests;

/// <summary>
/// Real input from the display server, sent by xdotool to a visible window of the test's own (the GPU
/// fixture's window is hidden and takes no input). Its collection runs alone, while the fixture's
/// window is closed, since a process has one window at a time.
/// </summary>
[Collection("Visible window")]
public sealed class RealInputTests
{
    private const int Width = 320, Height = 240;
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    [XdotoolFact]
    public void A_click_and_typing_faster_than_a_frame_arrive_whole()
    {
        Assert.False(Window.IsOpen, "another window is open; this test needs its own");
        var title = $"Real input test {Environment.ProcessId}";
        using var window = Window.Open(new WindowOptions { Title = title, Width = Width, Height = Height, Resizable = false, VSync = false });
        using var scope = new EngineScope();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(Width, Height);
        var face = new Node("Button", canvas.Node) { Size = new Vec2(100, 60) };
        face.AddComponent<Image>();
        var button = face.AddComponent<Button>();
        var log = new List<string>();
        button.OnClick.AddListener(() => log.Add("click"));
        var host = new WindowHost(scope.Engine, window);
        void StepUntil(Func<bool> done, string what)
        {
            var guard = Stopwatch.StartNew();
            while (!done())
            {
                if (guard.Elapsed > HangGuard)
                    Assert.Fail($"Gave up waiting for {what}; pointer {(Pointer.isPresent ? "at " + Pointer.position : "absent")}, seen: {string.Join(" ", log)}");
                host.RunFrames(1, 1f / 60f);
            }
        }

        host.RunFrames(2, 1f / 60f);
        var id = Xdotool("search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(id), "xdotool found no window named " + title);
        // Into a corner first, so the move to the centre is a move even if the pointer was left there.
        Xdotool("mousemove", "--window", id, "5", "5");
        StepUntil(() => Pointer.isPresent && Pointer.position == new Vec2(5, Height - 5), "the pointer in the corner");
        Xdotool("mousemove", "--window", id, (Width / 2).ToString(), (Height / 2).ToString());
        StepUntil(() => button.IsHovered, "the pointer over the button");

        // xdotool sends the press and the release back to back: both reach the window within one poll.
        Xdotool("click", "1");
        StepUntil(() => log.Contains("click"), "the click");
        Assert.False(button.IsPressed);

        var typed = "";
        var keys = new List<KeyTransition>();
        Xdotool("type", "--delay", "1", "ab");
        StepUntil(() =>
        {
            typed += Keyboard.typedText;
            keys.AddRange(Keyboard.transitions.ToArray());
            return typed.Length >= 2 && !Keyboard.GetKey(Key.B);
        }, "the typed keys");
        Assert.Equal("ab", typed);
        Assert.Equal(
        [
            new KeyTransition(Key.A, true), new KeyTransition(Key.A, false),
            new KeyTransition(Key.B, true), new KeyTransition(Key.B, false),
        ], keys);
        Assert.Equal(["click"], log);
    }

    [Fact]
    public void A_window_opened_after_a_hidden_one_takes_only_its_own_options()
    {
        Assert.False(Window.IsOpen, "another window is open; this test needs its own");
        using (Window.Open(new WindowOptions { Title = "Hidden first", Width = 64, Height = 64, Hidden = true, Resizable = true }))
            Assert.True(Raylib.IsWindowHidden());

        using var window = Window.Open(new WindowOptions { Title = "Visible second", Width = 64, Height = 64, Resizable = false, VSync = false });
        Assert.False(Raylib.IsWindowHidden(), "the second window is hidden like the first");
        Assert.False(Raylib.IsWindowState(ConfigFlags.ResizableWindow), "the second window is resizable like the first");
    }

    private static string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo(XdotoolFactAttribute.Path!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill();
            Assert.Fail("xdotool " + string.Join(" ", arguments) + " did not finish");
        }
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(" ", arguments)} failed ({process.ExitCode}): {error.Result}");
        return output.Result;
    }
}

/// <summary>
/// A test that sends real input with xdotool. It moves the pointer and types, so it runs only on a bare
/// virtual screen (no window manager, as tools/ensure-display.sh starts one), never in a desktop session,
/// and is skipped when xdotool is not installed.
/// </summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    /// <summary>Where xdotool is on the PATH, or null.</summary>
    public static readonly string? Path = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => System.IO.Path.Combine(dir, "xdotool"))
        .FirstOrDefault(File.Exists);

    public XdotoolFactAttribute()
    {
        if (Path is null) Skip = "xdotool is not installed";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display";
        else if (HasWindowManager()) Skip = "the display has a window manager (a desktop session): real input would take over its pointer";
    }

    /// <summary>Whether a window manager answers for the active window, which a bare virtual screen has none of.</summary>
    private static bool HasWindowManager()
    {
        var start = new ProcessStartInfo(Path!, "getactivewindow") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            process.Kill();
            return true;
        }
        return process.ExitCode == 0;
    }
}

[CollectionDefinition("Visible window", DisableParallelization = true)]
public sealed class VisibleWindowCollection { }
