/// <summary>
/// A script assembly that is not signed by the key the shell was built to accept, or (<see cref="IsRollback"/>)
/// is validly signed for a resource version it may not run (<see cref="StartedScriptVersion"/>).
/// </summary>
public sealed class ScriptSignatureException(string message, bool isRollback = false) : Exception(message)
{
    /// <summary>The signature is valid, but for a resource version lower than one already started.</summary>
    public bool IsRollback { get; } = isRollback;
}
