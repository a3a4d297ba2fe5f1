/*
 * Pins down how JsonUtility maps objects to JSON and back: exact, case-sensitive field names, the
 * order of members, and what counts as empty or as an error. The small private classes serve as
 * data; their initial values tell a field that was read from one that was left alone.
 */
using System.Text.Json;

namespace Platform.Tests.Core;

public sealed class JsonUtilityTests
{
    private sealed class Record
    {
        public string mver = "1.0";
        public string url = "";
        public int filecount;
        public List<string> filelist = new();
        public Inner inner = new();
        /// <summary>
        /// This internal field and the static one below must not appear in the output, which the
        /// exact text in the writing test checks.
        /// </summary>
        internal int notPublic = 7;
        public static int shared = 5;
    }

    private sealed class Inner
    {
        public float scale = 1f;
    }

    private class Base
    {
        public int first = 1;
    }

    private sealed class Derived : Base
    {
        /// <summary>
        /// Declared before second but written after it: fields come first, those of the base class
        /// leading, and properties follow.
        /// </summary>
        public int Property { get; set; } = 3;
        public int second = 2;
    }

    /// <summary>
    /// A member that the JSON doesn't mention keeps its initial value, unknown members are skipped
    /// with all they contain, and MVER does not match mver.
    /// </summary>
    [Theory]
    [InlineData("{}", "1.0", 0, 0, 1f)]
    [InlineData("{\"mver\":\"2.1\",\"filecount\":2,\"filelist\":[\"a:1\",\"b\"]}", "2.1", 2, 2, 1f)]
    [InlineData("{\"unknown\":{\"deep\":[1,2]},\"filecount\":4}", "1.0", 4, 0, 1f)]
    [InlineData("{\"MVER\":\"9\",\"FileCount\":9}", "1.0", 0, 0, 1f)]
    [InlineData("{\"inner\":{\"scale\":0.5,\"extra\":true}}", "1.0", 0, 0, 0.5f)]
    public void Records_are_read_by_exact_public_field_name(string json, string mver, int filecount, int files, float scale)
    {
        var r = JsonUtility.FromJson<Record>(json)!;

        Assert.Equal(mver, r.mver);
        Assert.Equal("", r.url);
        Assert.Equal(filecount, r.filecount);
        Assert.Equal(files, r.filelist.Count);
        Assert.Equal(scale, r.inner.scale);
    }

    [Fact]
    public void Records_are_written_by_public_field_in_declaration_order_and_read_back()
    {
        var r = new Record { mver = "1.2", filecount = 1, filelist = ["zkgame.dat:abc"] };

        string json = JsonUtility.ToJson(r);

        // Compared as a whole, so order and omissions count too; the float 1 is written without a
        // decimal point.
        Assert.Equal("{\"mver\":\"1.2\",\"url\":\"\",\"filecount\":1,\"filelist\":[\"zkgame.dat:abc\"],\"inner\":{\"scale\":1}}", json);
        var back = JsonUtility.FromJson<Record>(json)!;
        Assert.Equal(["zkgame.dat:abc"], back.filelist);
        Assert.Equal("1.2", back.mver);
    }

    /// <summary>
    /// The map keeps its insertion order, b before a. The anonymous object has properties only, and
    /// its Chinese text must come out unescaped.
    /// </summary>
    public static TheoryData<object?, string> Written => new()
    {
        { null, "null" },
        { new Dictionary<string, string> { ["b"] = "1", ["a"] = "x\"y" }, "{\"b\":\"1\",\"a\":\"x\\\"y\"}" },
        { new { unziptime = 1.5, name = "没有此文件路径" }, "{\"unziptime\":1.5,\"name\":\"没有此文件路径\"}" },
        { new Derived(), "{\"first\":1,\"second\":2,\"Property\":3}" },
        { new List<int> { 1, 2 }, "[1,2]" },
        { "text", "\"text\"" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void The_writer_takes_any_object_and_string_maps(object? value, string json)
    {
        Assert.Equal(json, JsonUtility.ToJson(value));
    }

    [Fact]
    public void Pretty_printing_only_adds_white_space()
    {
        var r = new Record();
        string pretty = JsonUtility.ToJson(r, prettyPrint: true);

        Assert.Contains('\n', pretty);
        // Reading the indented text and writing it compactly must give the same string as writing
        // the record directly, so the layout carries no data.
        Assert.Equal(JsonUtility.ToJson(r), JsonUtility.ToJson(JsonUtility.FromJson<Record>(pretty)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n ")]
    [InlineData("null")]
    public void Empty_text_reads_as_nothing(string json)
    {
        // Empty text, bare white space and a JSON null all give null, not a record of defaults and
        // not an error.
        Assert.Null(JsonUtility.FromJson<Record>(json));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("{\"filecount\":\"many\"}")]
    public void Text_that_does_not_fit_is_an_error(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, so the reader may throw a more
        // specific one.
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<Record>(json));
    }
}
