namespace Platform.Sdk.Browser;

/// <summary>An embedded web view, as its callbacks name it.</summary>
public sealed class WebView(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>A message that a page sent to the game through a custom address ("scheme://path?key=value").</summary>
public readonly record struct WebViewMessage(string RawMessage, string Scheme, string Path, IReadOnlyDictionary<string, string> Args);

/// <summary>The result of a call that a page made into the native side.</summary>
public sealed record NativeCallResult(string Identifier, int ResultCode, string Data);

/// <summary>Called when a page sends a message; the message is passed by value.</summary>
public delegate void MessageReceivedCallback(WebView webView, WebViewMessage message);

/// <summary>Called when a page has finished loading, with its status code and address.</summary>
public delegate void PageFinishedCallback(WebView webView, int statusCode, string url);
