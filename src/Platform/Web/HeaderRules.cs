namespace Platform.Web;

/// <summary>What a request header may be: a token name, a value without line breaks, not one the transfer sets itself.</summary>
internal static class HeaderRules
{
    private static readonly string[] SetByTransport = ["Host", "Content-Length", "Transfer-Encoding", "Connection"];

    /// <summary>A non-empty HTTP token: visible ASCII without separators.</summary>
    public static bool IsToken(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s)
            if (c <= ' ' || c >= 127 || "\"(),/:;<=>?@[\\]{}".Contains(c)) return false;
        return true;
    }

    /// <summary>No line break or other control character except horizontal tab.</summary>
    public static bool IsValue(string s)
    {
        foreach (char c in s)
            if ((c < ' ' && c != '\t') || c == 127) return false;
        return true;
    }

    public static bool IsContentHeader(string name) => name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase);

    public static bool IsSetByTransport(string name) => Array.Exists(SetByTransport, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
}
