namespace Kite.Tools.Checking;

/// <summary>One fault of a pack's sources: the file, the line where known, and what is wrong.</summary>
public sealed record CheckProblem(string File, int? Line, string Message)
{
    public override string ToString() => Line is { } l ? $"{File}:{l}: {Message}" : $"{File}: {Message}";
}
