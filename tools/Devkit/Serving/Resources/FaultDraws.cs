namespace Devkit.Serving.Resources;

/// <summary>
/// The random draws behind the seeded faults: the SplitMix64 sequence of the seed, read
/// <see cref="PerRequest"/> values per file request in the order the requests arrive. A value is
/// computed from its place in the sequence, so concurrent requests share nothing but a counter, and
/// the same seed and order of requests give the same draws in every run and on every runtime.
/// </summary>
public sealed class FaultDraws(long seed)
{
    public const int PerRequest = 4;

    private const ulong Gamma = 0x9E3779B97F4A7C15;
    private const double UnitFraction = 1.0 / (1UL << 53);

    private long _requests;

    /// <summary>The draws of the next file request.</summary>
    public FaultDraw Next()
    {
        ulong first = (ulong)(Interlocked.Increment(ref _requests) - 1) * PerRequest;
        return new FaultDraw(
            Drop: Fraction(ValueAt(first)),
            Corrupt: Fraction(ValueAt(first + 1)),
            Where: Fraction(ValueAt(first + 2)),
            Mask: (byte)(1 + ValueAt(first + 3) % byte.MaxValue));
    }

    /// <summary>The value at <paramref name="place"/> (from 0) of the sequence.</summary>
    private ulong ValueAt(ulong place)
    {
        unchecked
        {
            ulong z = (ulong)seed + (place + 1) * Gamma;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }
    }

    /// <summary>The top 53 bits as a fraction from 0 to below 1.</summary>
    private static double Fraction(ulong value) => (value >> 11) * UnitFraction;
}

/// <summary>One file request's draws: fractions from 0 to below 1, compared with the rates, and a nonzero mask.</summary>
/// <param name="Drop">The response is cut when this is below the drop rate.</param>
/// <param name="Corrupt">A byte is changed when this is below the corrupt rate.</param>
/// <param name="Where">Where among the bytes sent the changed byte sits.</param>
/// <param name="Mask">What the changed byte is XORed with.</param>
public readonly record struct FaultDraw(double Drop, double Corrupt, double Where, byte Mask);
