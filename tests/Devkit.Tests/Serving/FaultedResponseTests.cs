/*
 * Checks over HTTP how a server started with FaultOptions spoils its responses: some fail, some
 * are cut short, some have one byte changed, and a seed decides which. FetchAllAsync starts a
 * server and GETs the same file Requests times through GetAsync, which turns each response into a
 * Fetched for the tests to compare with the file. Requests are awaited one after another, so the
 * n-th result of one run can be set against the n-th of another. Tests that need a range or a
 * retry loop start their own server and call GetAsync directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Devkit.Serving.Resources;

namespace Devkit.Tests.Serving;

/// <summary>Seeded cuts and corruptions as an HTTP client sees them, one request at a time so their order is known.</summary>
public sealed class FaultedResponseTests
{
    private const string Big = ServedFolder.Tree + "big.bin";
    private const int Requests = 24;

    // A new connection per request: a cut connection is never reused, and nothing is sent twice.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero });

    /// <summary>What one GET brought: its status, announced length, the body bytes that arrived and whether it ended short.</summary>
    private sealed record Fetched(HttpStatusCode Status, long? Announced, byte[] Body, bool Cut);

    private static async Task<Fetched> GetAsync(ServedFolder served, RangeHeaderValue? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, served.Url(Big));
        request.Headers.Range = range;
        // Returns once the headers are in, so a cut shows up while the body is copied below. With
        // the default option SendAsync would read the body itself and throw, and the bytes that
        // did arrive would be lost.
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).Within();
        var body = new MemoryStream();
        bool cut = false;
        try
        {
            // Bytes copied before a cut stay in the stream, so a cut response still yields the
            // part that arrived.
            await (await response.Content.ReadAsStreamAsync()).CopyToAsync(body).Within();
        }
        catch (IOException)
        {
            cut = true;
        }
        return new Fetched(response.StatusCode, response.Content.Headers.ContentLength, body.ToArray(), cut);
    }

    /// <summary>The big file and what <see cref="Requests"/> GETs of it brought from a fresh server.</summary>
    private static async Task<(byte[] File, List<Fetched> Fetched)> FetchAllAsync(FaultOptions faults)
    {
        // Each call has its own server, so two runs with equal options both begin at their first
        // request.
        await using var served = await ServedFolder.StartAsync(faults);
        var fetched = new List<Fetched>();
        for (int i = 0; i < Requests; i++) fetched.Add(await GetAsync(served));
        return (served.BigBytes, fetched);
    }

    [Fact]
    public async Task ADropRateOfOneHalfCutsAboutHalfTheSameOnesEveryRun()
    {
        var faults = new FaultOptions(DropAfter: 50_000, DropRate: 0.5, Seed: 7);

        var (file, first) = await FetchAllAsync(faults);
        var (_, second) = await FetchAllAsync(faults);
        var (_, otherSeed) = await FetchAllAsync(faults with { Seed = 8 });

        Assert.Equal(first.Select(f => f.Cut), second.Select(f => f.Cut));
        // With 24 requests this accepts 6 to 18 cuts, both included, around the 12 expected.
        Assert.InRange(first.Count(f => f.Cut), Requests / 4, Requests * 3 / 4);
        // A cut response must hold exactly the first 50,000 bytes of the file, and an uncut one
        // all of it.
        Assert.All(first, f => Assert.Equal(f.Cut ? file.AsSpan(0, 50_000).ToArray() : file, f.Body));
        Assert.NotEqual(first.Select(f => f.Cut), otherSeed.Select(f => f.Cut));
    }

    [Fact]
    public async Task ACorruptedResponseKeepsItsLengthAndDiffersInOneByteTheSameOnesEveryRun()
    {
        var faults = new FaultOptions(CorruptRate: 0.5, Seed: 11);

        // Gives one entry per response: the changed position, or null if the body is intact.
        // Keeping the nulls lets two runs be compared by which responses changed as well as where.
        static List<int?> ChangedPositions((byte[] File, List<Fetched> Fetched) run) => run.Fetched.Select(f =>
        {
            Assert.Equal((HttpStatusCode.OK, 200_000L, 200_000, false), (f.Status, f.Announced, f.Body.Length, f.Cut));
            var differences = FaultTests.Differences(run.File, f.Body);
            Assert.InRange(differences.Count, 0, 1);
            return differences.Count == 1 ? differences[0] : (int?)null;
        }).ToList();

        var first = ChangedPositions(await FetchAllAsync(faults));
        var second = ChangedPositions(await FetchAllAsync(faults));

        Assert.Equal(first, second);
        Assert.InRange(first.Count(p => p is not null), Requests / 4, Requests * 3 / 4);
        Assert.True(first.Where(p => p is not null).Distinct().Count() > 1, "the changed byte moves from response to response");
        Assert.NotEqual(first, ChangedPositions(await FetchAllAsync(faults with { Seed = 12 })));
    }

    /// <summary>
    /// Start and length describe the bytes expected to arrive. In the last case the range 1000-1999
    /// asks for 1000 bytes and the cut comes after 500, so bytes 1000 to 1499 arrive and the change
    /// must be among them.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0, 200_000)]
    [InlineData(1000L, 1999L, null, 1000, 1000)]
    [InlineData(199_990L, null, null, 199_990, 10)]
    [InlineData(null, null, 70_000L, 0, 70_000)]
    [InlineData(1000L, 1999L, 500L, 1000, 500)]
    public async Task TheChangedByteLiesWithinTheBytesSent(long? from, long? to, long? dropAfter, int start, int length)
    {
        await using var served = await ServedFolder.StartAsync(new FaultOptions(DropAfter: dropAfter, CorruptRate: 1));

        // RangeHeaderValue throws when both ends are null, so a request for the whole file carries
        // no range at all.
        var range = from is null && to is null ? null : new RangeHeaderValue(from, to);

        // Several responses, so the changed byte is seen in several places.
        for (int i = 0; i < 8; i++)
        {
            var fetched = await GetAsync(served, range);
            Assert.Equal((dropAfter is not null, length), (fetched.Cut, fetched.Body.Length));
            // Compares only with the slice that was sent. A change placed beyond the range or the
            // cut would leave no difference here and fail.
            Assert.Single(FaultTests.Differences(served.BigBytes.AsSpan(start, length), fetched.Body));
        }
    }

    [Fact]
    public async Task RatesOfZeroLeaveEveryResponseWholeAndCorrect()
    {
        // DropAfter is set low on purpose: if the zero rate were ignored, a body would end after
        // 10 bytes.
        var (file, fetched) = await FetchAllAsync(new FaultOptions(DropAfter: 10, DropRate: 0, CorruptRate: 0, Seed: 5));

        Assert.All(fetched, f =>
        {
            Assert.Equal((HttpStatusCode.OK, false), (f.Status, f.Cut));
            Assert.Equal(file, f.Body);
        });
    }

    /// <summary>
    /// A client like the shell's launcher: it asks again after a 503, a cut or a wrong SHA-256 until the
    /// file arrives whole and correct.
    /// </summary>
    [Fact]
    public async Task AClientThatRetriesGetsThroughEveryFault()
    {
        // If the three faults are drawn independently, an attempt succeeds with 0.7 * 0.5 * 0.5 =
        // 0.175, so 100 failures in a row have a chance of about 4 in a billion.
        const int Files = 8, AttemptsEach = 100;
        await using var served = await ServedFolder.StartAsync(new FaultOptions(FailRate: 0.3, DropAfter: 50_000, DropRate: 0.5, CorruptRate: 0.5));
        var expected = SHA256.HashData(served.BigBytes);
        int failed = 0, cut = 0, wrong = 0;

        for (int file = 0; file < Files; file++)
        {
            bool arrived = false;
            for (int attempt = 0; attempt < AttemptsEach && !arrived; attempt++)
            {
                var fetched = await GetAsync(served);
                // The order matters: a cut body would also have a wrong hash, so testing for the
                // cut first keeps the wrong count to bodies that came in full.
                if (fetched.Status != HttpStatusCode.OK) failed++;
                else if (fetched.Cut) cut++;
                else if (!SHA256.HashData(fetched.Body).SequenceEqual(expected)) wrong++;
                else arrived = true;
            }
            Assert.True(arrived, $"file {file} never arrived whole and correct");
        }
        Assert.True(failed > 0 && cut > 0 && wrong > 0, $"every fault was met: {failed} failed, {cut} cut, {wrong} wrong");
    }
}
