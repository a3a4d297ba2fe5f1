using System.Text;

/// <summary>
/// The highest resource version whose script this shell has started, kept in the data directory as
/// <see cref="FileName"/> (the version text and a line feed, written whole through <see cref="AtomicFile"/>).
/// A script signed for a lower version is refused, so a server can't bring back older code with a known
/// fault; to go back, the old code is packed again under a new version. Versions are ordered as
/// <see cref="DottedVersion"/>s: a script signed for a text of another form is refused, since it can't be
/// shown not to be older, and a record of another form (a damaged file) is ignored with a warning.
/// </summary>
public static class StartedScriptVersion
{
    public const string FileName = "script-version.txt";

    /// <summary>Longest record read; a longer file is damaged and ignored.</summary>
    public const int MaxFileBytes = 1024;

    public static string FilePath => Path.Combine(App.persistentDataPath, FileName);

    /// <summary>The recorded version, or null when there is none (or it is damaged, which is logged).</summary>
    public static string? Read()
    {
        string path = FilePath;
        if (!File.Exists(path)) return null;
        string text;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
            if (file.Length > MaxFileBytes)
            {
                Log.Warning($"The started-script record {path} is {file.Length} bytes long, more than {MaxFileBytes}: ignored.");
                return null;
            }
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            text = Encoding.UTF8.GetString(bytes).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The started-script record {path} can't be read ({e.Message}): ignored.");
            return null;
        }
        if (!IsOrderable(text))
        {
            Log.Warning($"The started-script record {path} holds '{text}', not a dotted version: ignored.");
            return null;
        }
        return text;
    }

    /// <summary>Why a script signed for <paramref name="signedFor"/> may not start after <paramref name="recorded"/> did, or null when it may.</summary>
    public static string? Refusal(string signedFor, string? recorded)
    {
        if (!IsOrderable(signedFor))
            return $"it is signed for the resource version '{signedFor}', which is not a dotted version, so it can't be ordered against the versions already started";
        if (recorded is not null && DottedVersion.Compare(signedFor, recorded) < 0)
            return $"it is signed for the resource version {signedFor}, lower than {recorded}, whose script this shell has already started; "
                + "an older script is not run again (to go back, pack the old code under a new version)";
        return null;
    }

    /// <summary>Records <paramref name="version"/> when it is higher than the record, or there is none.</summary>
    public static void Raise(string version)
    {
        string? recorded = Read();
        if (recorded is not null && DottedVersion.Compare(version, recorded) <= 0) return;
        AtomicFile.WriteText(FilePath, version + "\n");
    }

    private static bool IsOrderable(string text) => DottedVersion.TryParse(text, out _);
}
