namespace Kite.Tools.Cli;

/// <summary>The work failed (exit code 1); the message names the file and what is wrong.</summary>
public sealed class ToolException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The command line is wrong (exit code 2).</summary>
public sealed class UsageException(string message) : Exception(message);
