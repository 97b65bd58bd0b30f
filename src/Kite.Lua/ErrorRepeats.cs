namespace Kite.Lua;

/// <summary>How often each error text has been reported, for logging a repeated error once with its count.
/// Holds a bounded number of texts: a script making a new message every frame does not grow it without end.</summary>
internal sealed class ErrorRepeats
{
    const int MaxTexts = 256;
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>Counts one more report of <paramref name="text"/>; returns how many there have been.</summary>
    public int Count(string text)
    {
        if (_counts.TryGetValue(text, out var n)) return _counts[text] = n + 1;
        if (_counts.Count >= MaxTexts) _counts.Clear();
        _counts[text] = 1;
        return 1;
    }

    /// <summary>10, 100, 1000 …: when a repeat count is worth a line of its own.</summary>
    public static bool IsMilestone(int n)
    {
        if (n < 10) return false;
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }

    public IEnumerable<(string Text, int Times)> Repeated()
    {
        foreach (var (text, n) in _counts)
            if (n > 1) yield return (text, n);
    }

    public static string FirstLine(string text)
    {
        var nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }
}
