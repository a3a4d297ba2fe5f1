/// <summary>A script assembly that is not signed by the key the shell was built to accept.</summary>
public sealed class ScriptSignatureException(string message) : Exception(message);
