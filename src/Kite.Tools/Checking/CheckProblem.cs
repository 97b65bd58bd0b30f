namespace Kite.Tools.Checking;

/// <summary>One fault of a pack's sources: the file, the line where known, and what is wrong. A warning names
/// something that works but is likely not what the author meant; it does not stop a pack.</summary>
public sealed record CheckProblem(string File, int? Line, string Message, bool IsWarning = false)
{
    public override string ToString()
    {
        var what = IsWarning ? "warning: " + Message : Message;
        return Line is { } l ? $"{File}:{l}: {what}" : $"{File}: {what}";
    }
}
