namespace Platform.Web;

/// <summary>The status and headers of a response whose body is about to arrive.</summary>
public sealed class ResponseHead(int statusCode, IReadOnlyDictionary<string, string> headers)
{
    public int StatusCode { get; } = statusCode;

    /// <summary>A header by case-insensitive name, or null.</summary>
    public string? Header(string name) => headers.TryGetValue(name, out var value) ? value : null;
}
