namespace Kite.Engine.Platform;

/// <summary>The language a device is set to.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Portuguese,
    Italian,
    Russian,
    Arabic,
    Thai,
    Vietnamese,
    Indonesian,
    Turkish,
    Dutch,
    Polish,
}

/// <summary>Maps locale texts ("zh_CN.UTF-8", "zh-TW", "en") to languages.</summary>
public static class SystemLanguages
{
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        // A locale code ("zh_CN.UTF-8") before a language's name ("Korean"): no name is also a code, and the names
        // take reflection, which the usual locale then does not pay for at start.
        var code = FromCode(locale);
        return code == SystemLanguage.Unknown && ByName(locale.AsSpan().Trim()) is { } named ? named : code;
    }

    static SystemLanguage FromCode(string locale)
    {
        var s = locale.Split('.', '@')[0].Replace('-', '_').ToLowerInvariant();
        var parts = s.Split('_');
        var lang = parts[0];
        var region = parts.Length > 1 ? parts[1] : "";
        return lang switch
        {
            "zh" => region is "tw" or "hk" or "mo" or "hant" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "it" => SystemLanguage.Italian,
            "ru" => SystemLanguage.Russian,
            "ar" => SystemLanguage.Arabic,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" or "in" => SystemLanguage.Indonesian,
            "tr" => SystemLanguage.Turkish,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "c" or "posix" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>The language named as the enum names it ("Korean", "chinesesimplified"), else null.</summary>
    static SystemLanguage? ByName(ReadOnlySpan<char> name)
    {
        var names = Enum.GetNames(typeof(SystemLanguage));
        for (var i = 0; i < names.Length; i++)
            if (name.Equals(names[i], StringComparison.OrdinalIgnoreCase))
                return Enum.GetValues<SystemLanguage>()[i];
        return null;
    }

    /// <summary>The language of the process environment (LC_ALL, then LC_MESSAGES, then LANG).</summary>
    public static SystemLanguage FromEnvironment()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v)) return FromLocale(v);
        }
        return SystemLanguage.English;
    }
}
