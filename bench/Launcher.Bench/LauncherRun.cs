using System.Diagnostics;
using Platform.Hosting;
using TALVOR;

namespace Launcher.Bench;

/// <summary>How one launch ended, with every progress text of the loading screen and when it was first drawn.</summary>
/// <param name="Started">The game's script started.</param>
/// <param name="Quit">The player quit first (the launch's quit condition held).</param>
/// <param name="Seconds">From the engine's creation to its end, on the launch's clock.</param>
public sealed record LaunchOutcome(bool Started, bool Quit, double Seconds, IReadOnlyList<(string Text, double Seconds)> Texts)
{
    public string LastTexts(int n = 5) => string.Join(" | ", Texts.TakeLast(n).Select(t => t.Text));
}

/// <summary>
/// One launch of the whole launcher in this process, as a player's shell runs it: the shell's engine with
/// its start-up hook and loading scene on a data directory, headless on the real clock at 60 frames a
/// second, until the game's script has started, or until the player quits (the engine ends, aborting
/// what is under way).
/// </summary>
public static class LauncherRun
{
    /// <param name="clock">The clock the texts' times are read from; started here when it isn't running.</param>
    /// <param name="quitWhen">Checked after every frame; when it holds, the player quits.</param>
    public static LaunchOutcome Run(string data, string packaged, TimeSpan limit, Stopwatch? clock = null, Func<bool>? quitWhen = null)
    {
        clock ??= new Stopwatch();
        clock.Start();
        bool started = false, quit = false;
        var texts = new TextClock(clock);
        double begin = clock.Elapsed.TotalSeconds;
        // A new engine run starts from the build's version labels and no started game.
        using (var engine = ShellEngine.Create(data, packaged, logToConsole: false))
        {
            engine.Renderer = texts;
            new HeadlessHost(engine).RunUntil(() => (started = ScriptHost.GameStartsIn(engine) > 0) || (quit = quitWhen?.Invoke() == true), limit);
        }
        return new LaunchOutcome(started, quit && !started, clock.Elapsed.TotalSeconds - begin, texts.Seen);
    }

    /// <summary>Notes each progress text of the loading screen with the time it was first drawn (frame phase 6).</summary>
    private sealed class TextClock(Stopwatch clock) : IFrameStage
    {
        public List<(string Text, double Seconds)> Seen { get; } = new();

        public void Run()
        {
            if (Engine.Current.FindComponents<Preload>() is [{ progress: { } text }, ..] && (Seen.Count == 0 || Seen[^1].Text != text.Content))
                Seen.Add((text.Content, clock.Elapsed.TotalSeconds));
        }
    }
}
