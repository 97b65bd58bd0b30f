/*
 * Pins down how the player reads its command line and how a locale becomes a language.
 * PlayerOptions.Parse does not throw on bad input: it returns null and puts a message in its out
 * parameter, and on success the message is null. The tests cover accepted flags, defaults,
 * refusals with their messages, and the forms a log level may take. SystemLanguages.FromLocale is
 * tested directly.
 */
using Kite.Engine.Logging;
using Kite.Engine.Platform;

namespace Kite.Desktop.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void Every_flag_is_understood()
    {
        var o = PlayerOptions.Parse(
            ["--headless", "--frames", "10", "--seconds", "2.5", "--fixed-dt", "0.02", "--data-dir", "/tmp/d", "--content", "c",
             "--platform", "ios", "--lang", "zh-TW", "--screen", "1080x1920", "--screenshot", "s.png", "--log-level", "debug",
             "--msaa", "4"], out var error)!;
        // Checked before the options are touched, so a refused flag shows up as the parser's
        // message and not as a null reference.
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(0.02, o.FixedDt);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("c", o.ContentDir);
        Assert.Equal(RuntimePlatform.IPhonePlayer, o.Platform);
        Assert.Equal(SystemLanguage.ChineseTraditional, o.Language);
        Assert.Equal((1080, 1920), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(LogLevel.Debug, o.LogLevel);
        Assert.Equal(4, o.Msaa);
    }

    [Fact]
    public void Anti_aliasing_is_off_unless_asked_for()
    {
        Assert.Equal(0, PlayerOptions.Parse([], out _)!.Msaa);
        // One sample per pixel is no anti-aliasing, so 1 is accepted but stored as 0.
        Assert.Equal(0, PlayerOptions.Parse(["--msaa", "1"], out _)!.Msaa);
    }

    /// <summary>
    /// A null value puts the flag alone on the command line, for an unknown flag and for one whose
    /// value is missing. NaN needs its own case because each ordered comparison with it is false,
    /// so a test for "zero or less" would let it through. "720" lacks a height, and "0x100" has two
    /// sides but one is zero.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames must be a positive whole number")]
    [InlineData("--frames", "many", "--frames must be a positive whole number")]
    [InlineData("--fixed-dt", "-1", "--fixed-dt must be a positive number")]
    [InlineData("--seconds", "NaN", "--seconds must be a positive number")]
    [InlineData("--platform", "windows", "--platform must be android, ios or desktop")]
    [InlineData("--screen", "720", "--screen must look like 720x1280")]
    [InlineData("--screen", "0x100", "--screen must look like 720x1280")]
    [InlineData("--log-level", "loud", "--log-level must be")]
    [InlineData("--lang", "klingon", "--lang: unknown language")]
    [InlineData("--msaa", "8", "--msaa must be 0 (off) or 4")]
    [InlineData("--msaa", "on", "--msaa must be 0 (off) or 4")]
    [InlineData("--network", "maybe", "network must be on, wifi or off")]
    [InlineData("--shell", "/no/such/profile.json", "--shell /no/such/profile.json:")]
    [InlineData("--wat", null, "unknown option '--wat'")]
    [InlineData("--data-dir", null, "--data-dir needs a value")]
    [InlineData("--server", "ftp://example.org/", "--server must be an http or https URL")]
    [InlineData("--server", "example.org", "--server must be an http or https URL")]
    public void Bad_options_are_refused_with_a_message(string flag, string? value, string message)
    {
        string[] args = value is null ? [flag] : [flag, value];
        Assert.Null(PlayerOptions.Parse(args, out var error));
        // Only the start is compared, so a case may leave out the rest of a message, such as what
        // follows "--log-level must be".
        Assert.StartsWith(message, error);
    }

    /// <summary>
    /// Names match whole, whatever their case and the spaces around them, so "debugs" is refused.
    /// Numbers must be whole and belong to a level: "+0" is Debug, while "5" and "-1" are refused,
    /// though .NET's own enum parsing accepts numbers that no member has.
    /// </summary>
    [Theory]
    [InlineData("debug", LogLevel.Debug)]
    [InlineData("INFO", LogLevel.Info)]
    [InlineData("Warning", LogLevel.Warning)]
    [InlineData(" error ", LogLevel.Error)]
    [InlineData("none", LogLevel.None)]
    [InlineData("2", LogLevel.Warning)]
    [InlineData("+0", LogLevel.Debug)]
    [InlineData("loud", null)]
    [InlineData("debugs", null)]
    [InlineData("", null)]
    [InlineData("5", null)]
    [InlineData("-1", null)]
    [InlineData("1.5", null)]
    public void The_log_level_is_a_name_in_any_case_or_a_number(string text, LogLevel? expected)
    {
        var o = PlayerOptions.Parse(["--log-level", text], out var error);
        // A refusal makes the left side of ?. null, so this line covers both the accepted and the
        // refused cases.
        Assert.Equal(expected, o?.LogLevel);
        if (expected is null) Assert.StartsWith("--log-level must be", error);
    }

    [Fact]
    public void The_app_starts_by_default_and_takes_one_content_server()
    {
        var o = PlayerOptions.Parse([], out _)!;
        Assert.Equal("app", o.Start);
        Assert.Null(o.Serve);
        Assert.Null(o.Server);
        // An address given without its closing slash gets one: ".../files" becomes ".../files/".
        Assert.Equal("http://127.0.0.1:9/files/", PlayerOptions.Parse(["--server", "http://127.0.0.1:9/files"], out _)!.Server);
        // Neither option wins over the other; the pair is refused.
        Assert.Null(PlayerOptions.Parse(["--serve", "build/server", "--server", "http://127.0.0.1:9/"], out var error));
        Assert.Equal("--serve and --server cannot be used together", error);
    }

    /// <summary>
    /// The encoding after the dot is ignored, and for Chinese the region picks the script: CN is
    /// simplified, HK traditional. "C" counts as English. Plain language names work in any case and
    /// with spaces around them. What is not recognised, a bare number included, gives Unknown and
    /// no exception.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en_GB", SystemLanguage.English)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("Korean", SystemLanguage.Korean)]
    [InlineData("chinesetraditional", SystemLanguage.ChineseTraditional)]
    [InlineData(" Thai ", SystemLanguage.Thai)]
    [InlineData("5", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void Locales_map_to_languages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));
}
