/*
 * Tests how the app's settings are read from JSON text and what is reported while doing so. A test
 * calls AppConst.SetConfig and then checks the static values, the updater settings of the current
 * host and the captured log. Capture has to begin before the call under test, since the summary
 * and errors are logged during it. AssertDefaults holds the expected starting values and is shared
 * by the start, missing-key and bad-text tests.
 */
using Kite.Engine.Logging;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Shell;

/// <summary>AppConst belongs to the running app; each test has an engine of its own.</summary>
public sealed class AppConstTests : IDisposable
{
    readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Besides the known keys it has "extra", a nested value that must be skipped without spoiling
    /// the rest.
    /// </summary>
    const string Full = """
        {"wrapVersion": 12, "resVersion": 7, "prelaunch": false, "testLocalUrl": true,
         "iosLocalPro": "ch_001,ch_002", "androidLocalPro": "ch_003", "extra": [1, {"x": null}]}
        """;

    [Fact]
    public void SetConfig_takes_every_key_and_logs_the_summary_line()
    {
        using var log = Log.Capture();

        AppConst.SetConfig(Full);

        Assert.Equal(12, AppConst.wrapVersion);
        Assert.Equal(7, AppConst.resVersion);
        Assert.False(AppConst.isPrelaunch);
        Assert.True(AppConst.config.testLocalUrl);
        Assert.Equal("ch_001,ch_002", AppConst.getIosLocalPro());
        Assert.Equal("ch_003", AppConst.getAndroidLocalPro());
        // The summary is compared character by character, including its uneven runs of spaces, and
        // booleans appear in .NET form as True and False.
        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Info } && e.Message ==
            "wrapVersion:12     resVersion:7   isPrelaunch:False   testLocalUrl:True  iosLocalPro:ch_001,ch_002  androidLocalPro:ch_003");
    }

    /// <summary>
    /// KEY in a row is replaced by a freshly made public key. The rows cover no key, a good key
    /// whose surrounding spaces are trimmed, and text that is not accepted as a key, which is still
    /// stored as given but logged as an error.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData(" KEY ", "KEY", false)]
    [InlineData("bm90IGEga2V5", "bm90IGEga2V5", true)]
    public void The_index_public_key_reaches_the_updater_settings_and_a_bad_one_is_reported(string given, string expected, bool reported)
    {
        var key = Kite.Engine.Assets.IndexSignature.NewKeyPair().PublicKey;
        given = given.Replace("KEY", key, StringComparison.Ordinal);
        expected = expected.Replace("KEY", key, StringComparison.Ordinal);
        // A value is planted first, so the row with an empty key proves that SetConfig overwrites
        // the updater's setting and does not leave the old one.
        HostContext.Current.Updates.indexPublicKey = "left over";
        using var log = Log.Capture();

        AppConst.SetConfig($$"""{"wrapVersion": 3, "indexPublicKey": "{{given}}", "later": true}""");

        // The version is read and the unknown key "later" skipped even when the public key is
        // reported, so a bad key does not make the whole config fail.
        Assert.Equal(3, AppConst.wrapVersion);
        Assert.Equal(expected, AppConst.config.indexPublicKey);
        Assert.Equal(expected, HostContext.Current.Updates.indexPublicKey);
        Assert.Equal(reported, log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("indexPublicKey", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 30)]
    [InlineData(false, true, 30)]
    [InlineData(false, false, 30)]
    public void A_prelaunch_build_on_a_test_device_asks_for_version_0(bool prelaunch, bool testDevice, int expected)
    {
        // Replaces the question whether this is a test device. Only the combination of prelaunch
        // and a test device changes wrapVersion, from 30 to 0; resVersion stays 4 and the
        // prelaunch flag is kept as given.
        AppConst.TestModeSource = () => testDevice;
        using var log = Log.Capture();

        AppConst.SetConfig($$"""{"wrapVersion": 30, "resVersion": 4, "prelaunch": {{(prelaunch ? "true" : "false")}}}""");

        Assert.Equal(expected, AppConst.wrapVersion);
        Assert.Equal(4, AppConst.resVersion);
        Assert.Equal(prelaunch, AppConst.isPrelaunch);
        Assert.Contains(log.Messages, m => m.StartsWith($"wrapVersion:{expected}     resVersion:4   isPrelaunch:{prelaunch}", StringComparison.Ordinal));
    }

    /// <summary>
    /// TestModeSource is left untouched here, so a prelaunch build keeps its version 30 instead of
    /// asking for 0.
    /// </summary>
    [Fact]
    public void Until_the_platform_services_answer_no_device_is_a_test_device()
    {
        AppConst.SetConfig("""{"wrapVersion": 30, "prelaunch": true}""");
        Assert.Equal(30, AppConst.wrapVersion);
    }

    /// <summary>
    /// An explicit null counts as a missing key, even for the number wrapVersion, and is not
    /// treated as an unreadable config.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"unknown": 5}""")]
    [InlineData("""{"wrapVersion": null, "iosLocalPro": null}""")]
    public void Missing_or_null_keys_keep_their_defaults(string text)
    {
        AppConst.SetConfig(text);
        AssertDefaults();
    }

    /// <summary>
    /// Beyond broken JSON, the rows hold valid JSON of the wrong kind: an array or text at the top,
    /// a number written as text, a fraction, and 4294967296, which is 2^32 and too large for an
    /// int. In the row with resVersion 2 the first key is good and the second is not, and the good
    /// one must not be kept either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"wrapVersion": 3""")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("""{"wrapVersion": "5"}""")]
    [InlineData("""{"wrapVersion": 1.5}""")]
    [InlineData("""{"indexPublicKey": 5}""")]
    [InlineData("""{"wrapVersion": 4294967296}""")]
    [InlineData("""{"prelaunch": 1}""")]
    [InlineData("""{"iosLocalPro": ["ch_001"]}""")]
    [InlineData("""{"resVersion": 2, "testLocalUrl": "yes"}""")]
    [InlineData(null)]
    public void Text_that_is_not_a_config_object_keeps_the_defaults_and_is_logged(string? text)
    {
        // Sets values other than the defaults first. Without this the test could not tell a reset
        // to the defaults from a call that changed nothing.
        AppConst.SetConfig("""{"wrapVersion": 9, "resVersion": 9}""");
        using var log = Log.Capture();

        AppConst.SetConfig(text);

        AssertDefaults();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("AppConst>>> config.json cannot be read", StringComparison.Ordinal));
        // The summary line follows a failed read too, and shows the defaults now in force.
        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Info } && e.Message ==
            "wrapVersion:0     resVersion:0   isPrelaunch:False   testLocalUrl:False  iosLocalPro:  androidLocalPro:");
    }

    /// <summary>
    /// Reads the values before any SetConfig call, so they are the ones a new host begins with.
    /// </summary>
    [Fact]
    public void At_start_nothing_updates_debug_content_is_chosen_and_scripts_come_from_bundles()
    {
        AssertDefaults();
        Assert.False(AppConst.UpdateMode);
        Assert.True(AppConst.DebugMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.False(AppConst.LuaByteMode);
        Assert.Equal(Environment.Is64BitProcess, AppConst.Is64bit());
    }

    /// <summary>
    /// Every comma separates, so a trailing one adds an empty entry, and empty text gives one empty
    /// entry, not an empty array. A space after a comma stays part of the entry.
    /// </summary>
    [Theory]
    [InlineData("ch_001,ch_002", new[] { "ch_001", "ch_002" })]
    [InlineData("ch_001, ch_002", new[] { "ch_001", " ch_002" })]
    [InlineData("", new[] { "" })]
    [InlineData("ch_001,", new[] { "ch_001", "" })]
    public void Lists_split_on_commas_without_trimming(string list, string[] expected) =>
        Assert.Equal(expected, Config.SplitList(list));

    /// <summary>
    /// The two lists default to empty text, not null. The public key is not checked here.
    /// </summary>
    static void AssertDefaults()
    {
        Assert.Equal(0, AppConst.wrapVersion);
        Assert.Equal(0, AppConst.resVersion);
        Assert.False(AppConst.isPrelaunch);
        Assert.False(AppConst.config.testLocalUrl);
        Assert.Equal("", AppConst.getIosLocalPro());
        Assert.Equal("", AppConst.getAndroidLocalPro());
    }
}
