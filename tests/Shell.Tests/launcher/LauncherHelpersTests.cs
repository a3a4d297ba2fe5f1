using System.Globalization;
using System.Text;

namespace Shell.Tests.launcher;

public sealed class FormatBytesTests
{
    /// <summary>
    /// The unit is chosen before rounding: 1048575 is below 1024 * 1024, so it stays in KB, and
    /// 1023.999 then rounds to "1024KB" rather than becoming "1MB". 10000000 / 1048576 is 9.5367,
    /// printed as 9.54, and trailing zeros are dropped, as in "1.5KB".
    /// </summary>
    [Theory]
    [InlineData(0UL, "0B")]
    [InlineData(1023UL, "1023B")]
    [InlineData(1024UL, "1KB")]
    [InlineData(1536UL, "1.5KB")]
    [InlineData(10240UL, "10KB")]
    [InlineData(1048575UL, "1024KB")]
    [InlineData(1048576UL, "1MB")]
    [InlineData(10000000UL, "9.54MB")]
    [InlineData(100UL * 1024 * 1024, "100MB")]
    [InlineData(3UL << 40, "3TB")]
    public void Counts_take_the_largest_unit_below_1024_with_at_most_two_decimals(ulong bytes, string expected)
    {
        Assert.Equal(expected, Preload.FormatBytes(bytes));
    }

    [Fact]
    public void The_largest_count_is_in_exabytes()
    {
        // ulong.MaxValue is one byte short of 16 * 2^60, so the unit table must reach EB. Only the
        // suffix is checked, not the rounded number.
        Assert.EndsWith("EB", Preload.FormatBytes(ulong.MaxValue));
    }

    [Fact]
    public void The_decimal_point_does_not_follow_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Guards the test itself: if this culture did not use a comma, the two checks below
            // would pass even for culture-dependent formatting.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            Assert.Equal("1.5KB", Preload.FormatBytes(1536));
            Assert.Equal("9.54MB", Preload.FormatBytes(10000000));
        }
        finally
        {
            // Restored in finally, because a failed assertion would otherwise leave the German
            // culture in force for whatever runs next in this context.
            CultureInfo.CurrentCulture = before;
        }
    }
}

public sealed class ResInfoTests
{
    [Fact]
    public void A_record_without_mver_or_filelist_keeps_their_defaults()
    {
        var record = JsonUtility.FromJson<ResInfo>("""{"ver":"2.5","dver":"7","url":"https://example.test/app"}""")!;

        Assert.Equal("1.0", record.mver);
        Assert.Empty(record.filelist);
        Assert.Equal("2.5", record.ver);
        Assert.Equal("7", record.dver);
        Assert.Equal("https://example.test/app", record.url);
    }

    [Fact]
    public void Unknown_members_are_ignored()
    {
        // Two near misses are planted: a "filelist" inside another object, which must not reach
        // the record, and "Ver", which must not fill ver because member names are matched by case.
        var record = JsonUtility.FromJson<ResInfo>(
            """{"mver":"1.3","extra":1,"nested":{"filelist":["x"]},"list":[1,2],"filelist":["a.bin:t1","b"],"Ver":"ignored"}""")!;

        Assert.Equal("1.3", record.mver);
        Assert.Equal(["a.bin:t1", "b"], record.filelist);
        Assert.Equal("", record.ver);
    }

    /// <summary>
    /// Only the first colon separates, so "a:b:c" gives path "a" and tag "b:c". No colon gives a
    /// null tag while a trailing colon gives an empty one, and callers can tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("res/a.bin:0123abcd", "res/a.bin", "0123abcd")]
    [InlineData("res/a.bin", "res/a.bin", null)]
    [InlineData("res/a.bin:", "res/a.bin", "")]
    [InlineData(":tag", "", "tag")]
    [InlineData("a:b:c", "a", "b:c")]
    [InlineData("", "", null)]
    public void An_entry_splits_at_its_first_colon(string entry, string path, string? tag)
    {
        Assert.Equal(path, ResInfo.PathOf(entry));
        Assert.Equal(tag, ResInfo.TagOf(entry));
    }
}

public sealed class CachePathTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "cache-path-root");

    /// <summary>
    /// Yields each row twice, without and with a separator at the end of the root. "a/../b" would
    /// land inside the root and is still refused, so a ".." segment is enough to reject a path,
    /// whereas "..." and "..a" count as ordinary names.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases()
    {
        (string Relative, bool Inside)[] rows =
        [
            ("a.txt", true),
            ("sub/b", true),
            (@"sub\b", true),
            ("./a", true),
            ("...", true),
            ("..a", true),
            // On Linux "C:\x" is a relative file name; on Windows it is rooted.
            (@"C:\x", !OperatingSystem.IsWindows()),
            ("", false),
            (".", false),
            ("/abs", false),
            (@"\abs", false),
            ("../x", false),
            (@"..\x", false),
            ("a/../../x", false),
            ("a/..", false),
            ("a/../b", false),
            ("..", false),
        ];
        var data = new TheoryData<string, bool, bool>();
        foreach (var (relative, inside) in rows)
        {
            data.Add(relative, inside, false);
            data.Add(relative, inside, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_resolves_below_the_root_or_not_at_all(string relative, bool inside, bool trailingSeparator)
    {
        var root = trailingSeparator ? Root + Path.DirectorySeparatorChar : Root;

        var resolved = CachePath.Resolve(root, relative);

        if (!inside)
        {
            Assert.Null(resolved);
            return;
        }
        // The expected path is built from Root without the extra separator, so both forms of the
        // root must give the same result.
        Assert.Equal(Path.GetFullPath(Path.Combine(Root, relative)), resolved);
        // The separator is part of the prefix: without it a sibling such as "cache-path-root2"
        // would also pass as being inside.
        Assert.StartsWith(Root + Path.DirectorySeparatorChar, resolved);
    }
}

