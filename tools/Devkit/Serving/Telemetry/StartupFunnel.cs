namespace Devkit.Serving.Telemetry;

/// <summary>
/// The steps a run of the shell takes from its start to the game, each the event the shell records
/// there. A run is one reset of the recorder: the install's device id with the run code ("hcode").
/// Each step has a bit, so a run's steps reached are one number.
/// </summary>
public static class StartupFunnel
{
    /// <summary>One step: the event that marks it, what it means, its bit.</summary>
    public sealed record Step(string EventId, string Label, int Bit);

    public static readonly IReadOnlyList<Step> Steps =
    [
        new("appstart", "shell started", 1),
        new("downfile_start", "resources checked", 2),
        new("downfile_end", "resources up to date", 4),
        new("loadapp", "game started", 8),
    ];

    /// <summary>The bit of the first step, whose run is a launch.</summary>
    public static int Launch => Steps[0].Bit;

    /// <summary>The bits of the steps that <paramref name="events"/> mark; 0 when none does.</summary>
    public static int BitsOf(IEnumerable<TelemetryEvent> events)
    {
        int bits = 0;
        foreach (var e in events)
            foreach (var step in Steps)
                if (e.EventId == step.EventId) bits |= step.Bit;
        return bits;
    }

    /// <summary>The bits of every step up to and including step <paramref name="index"/>.</summary>
    public static int ThroughStep(int index) => Steps.Take(index + 1).Aggregate(0, (bits, step) => bits | step.Bit);
}
