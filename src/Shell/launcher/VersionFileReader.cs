using System.Text;
using System.Text.Json;

/// <summary>
/// Reads a version file (or the cache's record of one) and refuses a body that is no such record
/// before it costs much: JSON nested deeper than <see cref="MaxDepth"/>, a list of more than
/// <see cref="MaxEntries"/> entries (counted before any is kept), text that isn't JSON (a login page
/// of a public network answering for the server), an <c>mver</c> that isn't a dotted version, a missing
/// or null list, an entry that is empty or holds a control character, or a path that is a file in one
/// entry and a folder in another.
/// </summary>
internal static class VersionFileReader
{
    /// <summary>The most entries a version file may list.</summary>
    public const int MaxEntries = 100_000;

    /// <summary>The deepest nesting of a version file's JSON.</summary>
    public const int MaxDepth = 16;

    /// <summary>The record, or null for an empty body (with no fault); or why the body is not a version file.</summary>
    public readonly record struct Result(ResInfo? Record, string? Fault);

    public static Result Read(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith(Encoding.UTF8.Preamble)) body = body[3..];
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body).Trim(); }
        catch (DecoderFallbackException) { return Refused("it is not UTF-8 text"); }
        if (text.Length == 0) return new Result(null, null);
        if (CountFault(body) is string fault) return Refused(fault);

        ResInfo? record;
        try { record = JsonUtility.FromJson<ResInfo>(text); }
        catch (JsonException e) { return Refused($"it is not a version record ({e.Message})"); }
        if (record is null) return Refused("it is JSON null");
        if (!DottedVersion.TryParse(record.mver, out _)) return Refused($"its mver '{record.mver}' is not a dotted version");
        if (record.filelist is null) return Refused("its filelist is null");
        return EntryFault(record.filelist) is string entry ? Refused(entry) : new Result(record, null);
    }

    private static Result Refused(string fault) => new(null, fault);

    /// <summary>Walks the JSON once, without keeping it: its nesting and the length of its top-level "filelist".</summary>
    private static string? CountFault(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        int entries = 0;
        bool inList = false;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1)
                    inList = reader.ValueTextEquals("filelist"u8);
                else if (inList && reader.CurrentDepth == 2 && reader.TokenType is not (JsonTokenType.EndArray or JsonTokenType.Comment) && ++entries > MaxEntries)
                    return $"its filelist has more than {MaxEntries} entries";
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= 2) reader.Skip();
            }
        }
        catch (JsonException e)
        {
            return e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) ? $"its JSON is nested deeper than {MaxDepth}" : $"it is not JSON ({e.Message})";
        }
        return null;
    }

    private static string? EntryFault(List<string> entries)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry is null) return "its filelist holds null";
            if (entry.Length == 0) return "its filelist holds an empty entry";
            if (entry.Any(char.IsControl)) return $"the entry '{entry.Replace("\0", "\\0")}' holds a control character";
            files.Add(ResInfo.PathOf(entry));
        }
        foreach (var file in files)
            for (int slash = file.IndexOf('/'); slash > 0; slash = file.IndexOf('/', slash + 1))
                if (files.Contains(file[..slash])) return $"'{file[..slash]}' is both a file and a folder";
        return null;
    }
}
