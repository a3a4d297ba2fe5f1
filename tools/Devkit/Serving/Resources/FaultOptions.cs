namespace Devkit.Serving.Resources;

/// <summary>
/// Faults the resource server injects into file responses, for testing launchers; none by default.
/// </summary>
/// <param name="FailRate">Share of file requests (0 to 1) answered 503 instead.</param>
/// <param name="DropAfter">Body bytes after which each file response's connection is cut.</param>
/// <param name="Throttle">Most body bytes per second sent in each file response.</param>
public sealed record FaultOptions(double FailRate = 0, long? DropAfter = null, long? Throttle = null)
{
    public static readonly FaultOptions None = new();

    public bool ShapesBody => DropAfter is not null || Throttle is not null;
}
