/*
 * Turns the player's command line into one immutable record, or into a message for the user. Parse
 * starts from the defaults in the property initialisers and walks the arguments once, replacing
 * the record with a changed copy at each option. A bad value is thrown as a FormatException by the
 * switch or its number helpers, and Parse catches it and hands back its text. PlayerPreparation
 * later reads the finished record to choose folders, platform, screen and what to start.
 */
using System.Globalization;
using Kite.Engine.Logging;
using Kite.Engine.Platform;

namespace Kite.Desktop;

/// <summary>The player's command line.</summary>
public sealed record PlayerOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null sets no limit; Parse stores only values of 1 or more.
    /// </summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public double? FixedDt { get; init; }
    /// <summary>
    /// Null leaves the choice to the platform's desktop defaults. Whether it is set also decides if
    /// folder errors speak of "--data-dir" or of "data directory".
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Kept as typed; PlayerPreparation makes it absolute when it builds the platform options.
    /// </summary>
    public string? ContentDir { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;
    /// <summary>
    /// Null means not given, and PlayerPreparation then keeps the platform default's language.
    /// </summary>
    public SystemLanguage? Language { get; init; }
    /// <summary>
    /// Parse holds both sides to 16 to 8192; a record built directly with an initialiser gets no
    /// such check.
    /// </summary>
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    public string? Screenshot { get; init; }
    public int Msaa { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>
    /// Parse takes any word here. PlayerPreparation compares it with "demo" in exact case to decide
    /// whether a script state is made.
    /// </summary>
    public string Start { get; init; } = "app";
    public string? Serve { get; init; }
    public string? Server { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    public string? ReloadWhen { get; init; }

    /// <summary>A file of input steps played into the app (see <see cref="Desktop.InputScript"/>).</summary>
    public string? InputScript { get; init; }
    public string? ShellFile { get; init; }
    /// <summary>
    /// Loaded from ShellFile while the arguments are parsed, so the two are set together.
    /// </summary>
    public Shell.ShellProfile? ShellProfile { get; init; }
    public string? Network { get; init; }

    /// <summary>
    /// Written by hand beside the switch in Parse, so a new option or changed default has to be
    /// entered in both. The closing quotes' indentation is what gets stripped from each line.
    /// </summary>
    public const string Usage = """
        usage: kite-player [options]
          --headless             run without a window
          --frames N             stop after N frames
          --seconds S            stop after S seconds of app time
          --fixed-dt DT          advance time by DT seconds every frame (deterministic runs)
          --data-dir DIR         data directory (persistent files in DIR/files, cache in DIR/cache)
          --content DIR          packaged data (StreamingAssets) directory
          --platform P           android (default), ios or desktop
          --lang LANG            system language, e.g. en, zh-CN, zh-TW, ja
          --screen WxH           logical screen size (default 720x1280)
          --screenshot FILE      write a PNG of the last frame to FILE
          --msaa N               anti-alias the window with N samples a pixel: 0 (default, off) or 4
          --log-level L          debug, info, warning or error (default info)
          --start NAME           what to start: app (default: launch page, update, scripts), demo (the
                                 built-in demo) or script-host (the installed scripts, without launch and update)
          --serve DIR            serve DIR (a `kite publish` tree) on 127.0.0.1 and update from it
          --server URL           update from the content server at URL
          --reload-when FILE     restart the script host when FILE changes (kite run --watch writes it)
          --input FILE           play the input steps of FILE (wait TEXT, tap X Y, drag X1 Y1 X2 Y2 [N], frames N, measure N LABEL, quit)
          --version              print the version
          --shell FILE           desktop shell profile (JSON): ads, network, device answers
          --network N            on (carrier data), wifi or off; overrides the profile
          --help                 show this text

        exit codes: 0 normal end, 1 fatal error (or a bad --content/--data-dir), 2 bad option,
                    3 a script error happened in a run bounded by --frames or --seconds
        """;

    /// <summary>Parses the arguments; on failure returns null and a message for the user.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // A repeated option overwrites the earlier one: "--frames 5 --frames 9" ends with 9.
        var o = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // A following option is not swallowed as a value: "--frames --headless" reports
                // that --frames needs a value. A single dash passes, so "--frames -5" gets as far
                // as PositiveInt and is refused there.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                // Moves the loop's own index, so the next round starts after the value. Call it
                // once per option, since a second call would take another argument.
                return args[++i];
            }
            try
            {
                // The sections share one scope, which is why their locals have different names.
                switch (a)
                {
                    case "--headless": o = o with { Headless = true }; break;
                    // Parsing goes on after this, so an unknown option later in the line still
                    // fails.
                    case "--help" or "-h": o = o with { Help = true }; break;
                    case "--version": o = o with { Version = true }; break;
                    case "--frames":
                        o = o with { Frames = PositiveInt(a, Value()) };
                        break;
                    case "--seconds":
                        o = o with { Seconds = PositiveDouble(a, Value()) };
                        break;
                    case "--fixed-dt":
                        o = o with { FixedDt = PositiveDouble(a, Value()) };
                        break;
                    case "--data-dir": o = o with { DataDir = Value() }; break;
                    case "--content": o = o with { ContentDir = Value() }; break;
                    case "--screenshot": o = o with { Screenshot = Value() }; break;
                    case "--start": o = o with { Start = Value() }; break;
                    case "--serve": o = o with { Serve = Value() }; break;
                    case "--server":
                        var url = Value();
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                            throw new FormatException($"--server must be an http or https URL, not '{url}'");
                        o = o with { Server = url.EndsWith('/') ? url : url + "/" };
                        break;
                    case "--reload-when": o = o with { ReloadWhen = Value() }; break;
                    case "--input": o = o with { InputScript = Value() }; break;
                    case "--shell":
                        var file = Value();
                        o = o with { ShellFile = file, ShellProfile = Shell.ShellProfile.Load(file) };
                        break;
                    case "--network":
                        var n = Value();
                        // Called only for its check of the word; the result is dropped and the
                        // text itself is stored.
                        _ = Shell.ShellProfile.ParseNetwork(n);
                        o = o with { Network = n };
                        break;
                    case "--platform":
                        var p = Value();
                        o = o with
                        {
                            Platform = p.ToLowerInvariant() switch
                            {
                                "android" => RuntimePlatform.Android,
                                "ios" => RuntimePlatform.IPhonePlayer,
                                "desktop" => RuntimePlatform.Desktop,
                                _ => throw new FormatException($"--platform must be android, ios or desktop, not '{p}'"),
                            },
                        };
                        break;
                    case "--lang":
                        var l = Value();
                        var lang = SystemLanguages.FromLocale(l);
                        if (lang == SystemLanguage.Unknown) throw new FormatException($"--lang: unknown language '{l}'");
                        o = o with { Language = lang };
                        break;
                    case "--screen":
                        var s = Value();
                        var parts = s.Split('x', 'X');
                        // "720x" splits into two parts but the empty one does not parse, and
                        // "1x2x3" fails on the count. NumberStyles.None refuses signs and spaces.
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                            w < 16 || h < 16 || w > 8192 || h > 8192)
                            throw new FormatException($"--screen must look like 720x1280 (16 to 8192 each), not '{s}'");
                        o = o with { ScreenWidth = w, ScreenHeight = h };
                        break;
                    case "--msaa":
                        var m = Value();
                        o = o with
                        {
                            Msaa = m switch
                            {
                                "0" or "1" => 0,
                                "4" => 4,
                                _ => throw new FormatException($"--msaa must be 0 (off) or 4, not '{m}'"),
                            },
                        };
                        break;
                    case "--log-level":
                        var lv = Value();
                        if (!Log.TryParseLevel(lv, out var level))
                            throw new FormatException($"--log-level must be debug, info, warning or error, not '{lv}'");
                        o = o with { LogLevel = level };
                        break;
                    default:
                        throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (o.Serve is not null && o.Server is not null)
        {
            error = "--serve and --server cannot be used together";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Digits only: "+5" and "1,000" are refused, "0" fails the range test, and "3000000000"
    /// overflows int and fails to parse.
    /// </summary>
    static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new FormatException($"{name} must be a positive whole number, not '{text}'");

    /// <summary>
    /// The invariant culture keeps "0.5" valid under any system locale. NaN fails the comparison
    /// with zero, and infinity, which "1e999" parses to, fails the finite test.
    /// </summary>
    static double PositiveDouble(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)
            ? v
            : throw new FormatException($"{name} must be a positive number, not '{text}'");
}
