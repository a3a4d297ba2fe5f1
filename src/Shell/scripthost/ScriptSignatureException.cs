/// <summary>A script assembly that is not signed by the key the shell was built to accept, or is signed for a resource version it may not run (<see cref="StartedScriptVersion"/>).</summary>
public sealed class ScriptSignatureException(string message) : Exception(message);
