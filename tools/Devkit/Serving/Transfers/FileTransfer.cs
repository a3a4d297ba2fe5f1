namespace Devkit.Serving.Transfers;

/// <summary>
/// One file response of the resource server: when it ended, the file (its path in its resource tree),
/// the resource version of that tree ("" outside one), the body bytes sent, how long it took, and
/// whether it failed (an error status, a cut or changed body, a client gone before the end).
/// </summary>
public sealed record FileTransfer(DateTimeOffset At, string File, string Version, long Bytes, TimeSpan Duration, bool Failed);
