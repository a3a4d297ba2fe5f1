namespace Devkit.Serving.Resources;

/// <summary>
/// Faults the resource server injects into file responses, for testing launchers; none by default.
/// Which responses are cut or corrupted, and where, comes from <see cref="FaultDraws"/> seeded with
/// <see cref="Seed"/>; the 503s follow <see cref="FailureSchedule"/>.
/// </summary>
/// <param name="FailRate">Share of file requests (0 to 1) answered 503 instead.</param>
/// <param name="DropAfter">Body bytes after which a cut file response's connection is closed; null cuts none.</param>
/// <param name="Throttle">Most body bytes per second sent in each file response.</param>
/// <param name="DropRate">Share of file responses (0 to 1) cut at <paramref name="DropAfter"/>.</param>
/// <param name="CorruptRate">Share of file responses (0 to 1) with one of the bytes sent changed.</param>
/// <param name="Seed">Seed of the draws that pick the cut and corrupted responses and the changed byte.</param>
public sealed record FaultOptions(
    double FailRate = 0,
    long? DropAfter = null,
    long? Throttle = null,
    double DropRate = FaultOptions.EveryResponse,
    double CorruptRate = 0,
    long Seed = FaultOptions.DefaultSeed)
{
    /// <summary>The drop rate when only <see cref="DropAfter"/> is given: every response is cut.</summary>
    public const double EveryResponse = 1;

    /// <summary>The seed without <c>--fault-seed</c>, so runs repeat their faults unless told otherwise.</summary>
    public const long DefaultSeed = 0;

    public static readonly FaultOptions None = new();

    /// <summary>Whether some responses are cut.</summary>
    public bool Cuts => DropAfter is not null && DropRate > 0;

    /// <summary>Whether any fault is injected at all.</summary>
    public bool InjectsAny => FailRate > 0 || Cuts || CorruptRate > 0 || Throttle is not null;

    /// <summary>Whether <see cref="Seed"/> decides anything: some but not all responses cut, or any corrupted.</summary>
    public bool UsesSeed => (Cuts && DropRate < 1) || CorruptRate > 0;

    /// <summary>The faults of the file response that took <paramref name="draw"/>.</summary>
    public BodyFaults For(FaultDraw draw) => new(
        CutAfter: DropAfter is long limit && draw.Drop < DropRate ? limit : null,
        Corruption: draw.Corrupt < CorruptRate ? new Corruption(draw.Where, draw.Mask) : null,
        Throttle: Throttle);
}

/// <summary>What one file response's body is given.</summary>
/// <param name="CutAfter">Body bytes after which the connection is closed, or null.</param>
/// <param name="Corruption">The byte changed, or null.</param>
/// <param name="Throttle">Most body bytes per second, or null.</param>
public sealed record BodyFaults(long? CutAfter, Corruption? Corruption, long? Throttle)
{
    public bool ShapesBody => CutAfter is not null || Corruption is not null || Throttle is not null;
}

/// <summary>
/// One byte XORed with <paramref name="Mask"/> (never 0, so it really changes): the byte at
/// <paramref name="Where"/> (0 to below 1) of the bytes actually sent, so a range or a cut response
/// carries it inside what arrives.
/// </summary>
public readonly record struct Corruption(double Where, byte Mask)
{
    /// <summary>The position of the changed byte among <paramref name="sent"/> bytes (at least 1).</summary>
    public long PositionIn(long sent) => Math.Min((long)(Where * sent), sent - 1);
}
