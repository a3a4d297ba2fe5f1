/*
 * Takes one pool through renting, returning, trimming and renting again, and checks the rented and
 * free counts after each step. The steps depend on each other, so their order matters.
 */
using System.Runtime.InteropServices;
using Devkit.Serving.Game;

namespace Devkit.Tests.Serving;

/// <summary>The game server's buffers: segments cut from slabs, given back for reuse, let go by a trim.</summary>
public sealed class SegmentPoolTests
{
    [Fact]
    public void SegmentsComeBackForReuseAndATrimLetsGoOfTheFreeOnes()
    {
        using var pool = new SegmentPool(4096, 32);

        var rented = Enumerable.Range(0, 40).Select(_ => pool.Rent()).ToList();
        // At 32 segments a slab, 40 rentals need two slabs: 64 - 40 = 24 stay free.
        Assert.Equal((40, 24), (pool.RentedCount, pool.FreeCount));
        var pieces = rented.Select(s => MemoryMarshal.TryGetArray<byte>(s.Memory, out var piece) ? piece : throw new InvalidOperationException("no array")).ToList();
        Assert.All(pieces, p => Assert.Equal(4096, p.Count));
        Assert.Equal(40, pieces.Select(p => (p.Array, p.Offset)).Distinct().Count());

        foreach (var segment in rented) segment.Dispose();
        // A second Dispose must not return the segment twice, which would make 65 free.
        rented[0].Dispose();
        Assert.Equal((0, 64), (pool.RentedCount, pool.FreeCount));

        var again = pool.Rent(100);
        Assert.Equal((1, 63), (pool.RentedCount, pool.FreeCount));
        pool.Trim();
        // The trim drops the 63 free segments but leaves the rented one valid, and it can still
        // come back.
        Assert.Equal((1, 0), (pool.RentedCount, pool.FreeCount));
        again.Dispose();
        Assert.Equal((0, 1), (pool.RentedCount, pool.FreeCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Rent(4097));
    }
}
