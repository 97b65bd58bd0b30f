/*
 * Splits a command's words into positionals and options, then hands the options out by name. The
 * constructor parses everything at once, and each lookup goes through Option, which also notes the
 * name as known to the command. CheckAllUsed relies on those notes, so it has to run after the
 * command has asked for all its options.
 */
namespace Kite.Tools.Cli;

/// <summary>Positional words and "--name value" options of one command.</summary>
public sealed class Arguments
{
    readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds names asked for, whether or not they were given.
    /// </summary>
    readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public Arguments(IEnumerable<string> args, IReadOnlyCollection<string> flags)
    {
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
            {
                var name = a[2..];
                string value;
                var eq = name.IndexOf('=');
                // Splits at the first '=', so --out=a=b gives out the value a=b. Without '=', an
                // option that is no flag takes the next word, even one starting with dashes.
                if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
                else if (flags.Contains(name)) value = "true";
                else if (i + 1 < list.Count) value = list[++i];
                else throw new UsageException($"option --{name} needs a value");
                if (!_options.TryAdd(name, value)) throw new UsageException($"option --{name} is given twice");
            }
            else Positional.Add(a);
        }
    }

    public List<string> Positional { get; } = [];

    public string? Option(string name)
    {
        _used.Add(name);
        return _options.TryGetValue(name, out var v) ? v : null;
    }

    public string RequiredOption(string name) => Option(name) ?? throw new UsageException($"option --{name} is required");

    public bool Flag(string name) => Option(name) is "true";

    /// <summary>
    /// The fallback is returned without a range check; text that is no number, or overflows int, is
    /// refused like a number out of range.
    /// </summary>
    public int IntOption(string name, int fallback, int min, int max)
    {
        var v = Option(name);
        if (v is null) return fallback;
        if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException($"option --{name} must be a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    /// <summary>Refuses options the command does not know, so a typo is not silently ignored.</summary>
    public void CheckAllUsed(int positionalCount)
    {
        var unknown = _options.Keys.Where(k => !_used.Contains(k)).ToList();
        if (unknown.Count > 0) throw new UsageException($"unknown option --{unknown[0]}");
        if (Positional.Count != positionalCount)
            throw new UsageException($"expected {positionalCount} argument(s), got {Positional.Count}");
    }
}
