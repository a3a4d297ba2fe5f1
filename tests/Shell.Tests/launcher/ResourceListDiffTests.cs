/*
 * Checks ResourceListDiff.Compare by running it beside Reference, a slow but simple version of the
 * same matching. AssertMatchesReference feeds both the same lists and compares the completed
 * entries, the missing entries and the number of times isCached was asked. The table of cases and
 * the random rounds go through it. The remaining two tests spell out their expected lists, so they
 * do not depend on Reference being right.
 */
namespace Shell.Tests.launcher;

public sealed class ResourceListDiffTests
{
    /// <summary>
    /// The plain quadratic reading: each local entry in order takes the first equal remote entry still
    /// left, when its file is cached; what is left is missing. Also lists the entries asked about.
    /// </summary>
    private static (List<string> Completed, List<string> Missing, List<string> Asked) Reference(
        IReadOnlyList<string> local, IReadOnlyList<string> remote, Func<string, bool> isCached)
    {
        var left = remote.ToList();
        var completed = new List<string>();
        var asked = new List<string>();
        foreach (var entry in local)
        {
            // The comparison is ordinal, so "A:1" and "a:1" differ. Taking the first equal entry
            // and removing only that one keeps the rest in remote order.
            int i = left.FindIndex(r => string.Equals(r, entry, StringComparison.Ordinal));
            if (i < 0) continue;
            asked.Add(entry);
            // An uncached match stays in the list, so a later equal local entry finds it and asks
            // again. With "a:1" twice on both sides and uncached, the question is asked twice,
            // nothing is completed and both remote entries stay missing.
            if (!isCached(entry)) continue;
            left.RemoveAt(i);
            completed.Add(entry);
        }
        return (completed, left, asked);
    }

    private static void AssertMatchesReference(string[] local, string[] remote, IReadOnlySet<string> uncached)
    {
        bool IsCached(string entry) => !uncached.Contains(entry);
        var asked = new List<string>();

        var (completed, missing) = ResourceListDiff.Compare(local, remote, entry =>
        {
            asked.Add(entry);
            return IsCached(entry);
        });

        var expected = Reference(local, remote, IsCached);
        // Puts the full input into the failure message, since a random round could not otherwise
        // be told from the others.
        var context = $"local [{string.Join(", ", local)}], remote [{string.Join(", ", remote)}], uncached [{string.Join(", ", uncached)}]";
        Assert.True(expected.Completed.SequenceEqual(completed), $"completed [{string.Join(", ", completed)}] for {context}");
        Assert.True(expected.Missing.SequenceEqual(missing), $"missing [{string.Join(", ", missing)}] for {context}");
        // At most one question per local entry that matched.
        var allowed = expected.Asked.GroupBy(e => e).ToDictionary(g => g.Key, g => g.Count());
        // This is an upper limit only: Compare may remember an answer and ask less often. An entry
        // that matched nothing is absent from the dictionary and counts as 0, so a single question
        // about it fails.
        foreach (var g in asked.GroupBy(e => e))
            Assert.True(allowed.GetValueOrDefault(g.Key) >= g.Count(), $"isCached asked {g.Count()} times about '{g.Key}' for {context}");
    }

    /// <summary>
    /// Each row is local, remote, uncached. For local x a x b x against remote x b x a, the first
    /// four entries use up the remote list, so completed is x a x b, the last x is dropped and
    /// nothing is missing.
    /// </summary>
    public static TheoryData<string[], string[], string[]> Cases => new()
    {
        { [], [], [] },
        { [], ["a:1", "b:2"], [] },
        { ["a:1", "b:2"], [], [] },
        { ["a:1", "b:2", "c:3"], ["a:1", "b:2", "c:3"], [] },
        { ["c:3", "a:1", "b:2"], ["a:1", "b:2", "c:3"], [] },
        { ["a:1"], ["a:2"], [] },
        { ["a:1", "a:2"], ["a:2", "a:3"], [] },
        { ["a", "b:1"], ["a", "b"], [] },
        { ["a"], ["a:"], [] },
        { ["A:1"], ["a:1"], [] },
        { ["a:1"], ["a:1", "a:1"], [] },
        { ["a:1", "a:1"], ["a:1"], [] },
        { ["x", "a", "x", "b", "x"], ["x", "b", "x", "a"], [] },
        { ["b", "a", "b", "a"], ["a", "a", "b", "c", "b"], [] },
        { ["a:1", "b:2"], ["a:1", "b:2"], ["a:1"] },
        { ["a:1", "a:1"], ["a:1", "a:1"], ["a:1"] },
        { ["a:1", "b", "a:1"], ["b", "a:1", "b", "a:1"], ["b"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_result_is_that_of_the_quadratic_reading(string[] local, string[] remote, string[] uncached)
    {
        AssertMatchesReference(local, remote, uncached.ToHashSet());
    }

    [Fact]
    public void Random_lists_with_many_duplicates_match_the_quadratic_reading()
    {
        // The fixed seed makes each run draw the same lists, so a failure can be repeated.
        var random = new Random(20240611);
        string[] paths = ["a", "b", "c"];
        string[] tags = ["", ":1", ":2", ":"];
        string[] alphabet = paths.SelectMany(p => tags.Select(t => p + t)).ToArray();
        // At most eight entries are drawn from an alphabet of twelve (three paths times four
        // tags), so repeats and matches are frequent.
        string[] List() => Enumerable.Range(0, random.Next(0, 9)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray();

        for (int i = 0; i < 400; i++)
        {
            // Roughly one entry in four counts as uncached. ToHashSet fixes the draw, so Compare
            // and Reference get the same answers.
            var uncached = alphabet.Where(_ => random.Next(4) == 0).ToHashSet();
            AssertMatchesReference(List(), List(), uncached);
        }
    }

    [Fact]
    public void A_matched_entry_whose_file_is_gone_stays_missing()
    {
        // The remote list is reversed on purpose: completed has to follow the local order, a:1
        // before c:3.
        var (completed, missing) = ResourceListDiff.Compare(["a:1", "b:2", "c:3"], ["c:3", "b:2", "a:1"], entry => entry != "b:2");

        Assert.Equal(["a:1", "c:3"], completed);
        Assert.Equal(["b:2"], missing);
    }

    [Fact]
    public void Only_local_entries_that_match_are_asked_about_once_each()
    {
        var asked = new List<string>();

        // The second "b:1" finds its only remote partner already taken, so it is neither asked
        // about nor completed. "b:2" shares the path but not the tag and does not match.
        var (completed, missing) = ResourceListDiff.Compare(["a", "b:1", "c", "b:1", "b:2"], ["b:1", "d"], entry =>
        {
            asked.Add(entry);
            return true;
        });

        Assert.Equal(["b:1"], asked);
        Assert.Equal(["b:1"], completed);
        Assert.Equal(["d"], missing);
    }
}
