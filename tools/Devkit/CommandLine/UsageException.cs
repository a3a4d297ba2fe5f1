namespace Devkit.CommandLine;

/// <summary>A command line that cannot be run; the message tells the user what to change.</summary>
public sealed class UsageException(string message) : Exception(message);
