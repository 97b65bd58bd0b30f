/*
 * Profiles are written to a temporary JSON file and read back through ShellProfile.Load. One test
 * checks named values, kept defaults and the override by option; the other checks that a refusal
 * says which key, value or option was wrong.
 */
using Kite.Desktop.Shell;
using Kite.Engine.Platform;

namespace Kite.Desktop.Tests.Shell;

public class ShellProfileTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances apart, and File.Delete accepts a file that was never
    /// written.
    /// </summary>
    readonly string _file = Path.Combine(Path.GetTempPath(), "kite-profile-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void A_profile_sets_what_it_names_and_keeps_the_defaults_of_the_rest()
    {
        // The comment and the trailing comma are deliberate: the loader has to accept both.
        File.WriteAllText(_file, """
            { "network": "off", "rewarded": "fail", "interstitial": "unavailable", "videoSeconds": 3, // a comment
              "mainAppUrls": "{\"urls\":[]}", }
            """);
        var p = ShellProfile.Load(_file);
        Assert.Equal(NetworkReachability.NotReachable, p.Reachability);
        Assert.Equal((AdAvailability.Fail, AdAvailability.Unavailable, AdAvailability.Available), (p.Rewarded, p.Interstitial, p.Banner));
        Assert.Equal(3, p.VideoSeconds);
        Assert.Equal("""{"urls":[]}""", p.MainAppUrls);
        // Defaults that are not a type's zero: a reader that sets every property would lose them.
        Assert.Equal(("coins", 1, "Kite", 2.0, true), (p.RewardItem, p.RewardAmount, p.AppName, p.SkipAfterSeconds, p.GrantPermissions));
        // The option "on" wins over the "off" in the file.
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, ShellProfiles.FromOptions(p, "on").Reachability);
    }

    [Theory]
    [InlineData("""{ "rewardd": "fail" }""", "rewardd")]
    [InlineData("""{ "rewarded": "sometimes" }""", "rewarded")]
    [InlineData("""{ "network": "5g" }""", "network must be on, wifi or off")]
    [InlineData("""[1]""", "--shell")]
    public void A_wrong_key_or_value_is_refused_by_name(string text, string named)
    {
        // The last row is valid JSON but not an object, so the message names the option instead of
        // a key.
        File.WriteAllText(_file, text);
        var ex = Assert.Throws<FormatException>(() => ShellProfile.Load(_file));
        Assert.Contains(named, ex.Message);
    }
}
