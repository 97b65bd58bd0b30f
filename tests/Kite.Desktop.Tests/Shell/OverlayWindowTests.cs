using Kite.Engine.Graphics;

namespace Kite.Desktop.Tests.Shell;

/// <summary>
/// The shell's overlays in a real window over the sample app: banner and toast, interstitial, rewarded video and
/// the alert that the reward callback opens. Each run stops at another moment of one script and takes its
/// screenshot. Set KITE_SHELL_SHOTS to a folder to keep the pictures.
/// </summary>
public class OverlayWindowTests : IDisposable
{
    readonly ScriptedPlayer _player = new("kite-shell-window-");

    public void Dispose() => _player.Dispose();

    // The sample main app, then one overlay after another on the frame clock.
    const string Script = """
        require "Comm.Sample"
        local sampleMain = _G.Main
        function Main()
          sampleMain()
          local pm = PluginManager.Instance
          local done = {}
          local function at(t, name, f)
            if Engine.Time.TimeSinceStart >= t and not done[name] then done[name] = true; f() end
          end
          UpdateBeat:Add(function()
            at(0.2, 'banner', function() pm.adsPlugin:ShowAd(AdType.AdTypeBannerAds) end)
            at(1.0, 'toast', function() pm.internalSDk:makeToast('Picture saved to the album') end)
            at(3.5, 'interstitial', function() pm.adsPlugin:ShowAd(AdType.AdTypeInterstitialAds) end)
            at(6.5, 'video', function()
              pm:ShowRewardAdOrShowCrossIfRewardNotReady(function(item, amount)
                pm.internalSDk:popAlertDialog(string.format('Well done! You earned %d %s.', amount, item))
              end)
            end)
          end)
        end
        """;

    const string Profile = """{ "interstitialAutoCloseSeconds": 2, "videoSeconds": 5, "skipAfterSeconds": 2 }""";

    [Theory]
    [InlineData("banner-toast", 30)]
    [InlineData("interstitial", 90)]
    [InlineData("rewarded-video", 180)]
    [InlineData("alert", 260)]
    public void Overlays_are_drawn_above_the_app(string name, int frames)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "") return; // ./test provides a display
        // The sample main app installed whole, then its scripts again with this script as the main one.
        var mainapp = Path.Combine(ScriptedPlayer.RepoRoot(), "content", "mainapp");
        _player.InstallPack(mainapp);
        var comm = Path.Combine(mainapp, "lua", "Comm");
        var scripts = Directory.GetFiles(comm, "*.lua").Where(f => Path.GetFileName(f) != "Main.lua")
            .Select(f => ("Comm/" + Path.GetFileName(f), File.ReadAllText(f)))
            .Append(("Comm/Sample.lua", File.ReadAllText(Path.Combine(comm, "Main.lua")))).Append(("Comm/Main.lua", Script));
        _player.InstallScripts([.. scripts]);
        var profile = Path.Combine(_player.Dir, "shell.json");
        File.WriteAllText(profile, Profile);
        var shot = Path.Combine(_player.Dir, name + ".png");
        var (code, output, err) = _player.Run("--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--shell", profile, "--screenshot", shot);
        Assert.True(code == 0, err);
        Assert.False(output.Contains("[E]"), output);
        if (Environment.GetEnvironmentVariable("KITE_SHELL_SHOTS") is { Length: > 0 } keep)
            File.Copy(shot, Path.Combine(Directory.CreateDirectory(keep).FullName, "shell-" + name + ".png"), overwrite: true);

        var image = ImageDecoder.Decode(File.ReadAllBytes(shot))!;
        (int R, int G, int B) Pixel(int x, int y)
        {
            var i = (y * image.Width + x) * 4;
            return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
        }
        static bool Near((int R, int G, int B) p, int r, int g, int b) => Math.Abs(p.R - r) < 24 && Math.Abs(p.G - g) < 24 && Math.Abs(p.B - b) < 24;
        var (w, h) = (image.Width, image.Height);
        switch (name)
        {
            case "banner-toast":
                Assert.True(Near(Pixel(w - 10, h - 10), 255, 199, 51), $"banner strip at the bottom: {Pixel(w - 10, h - 10)}");
                Assert.True(Near(Pixel(w / 2, (int)(h * 0.8) + 4), 38, 38, 38) || Pixel(w / 2, (int)(h * 0.8) + 4).R < 60, "toast box");
                break;
            case "interstitial":
                Assert.True(Near(Pixel(20, h / 2), 242, 115, 89), $"interstitial backdrop: {Pixel(20, h / 2)}");
                break;
            case "rewarded-video":
                Assert.True(Pixel(10, 10).R < 40, "dark video backdrop");
                var skip = (x: w - (int)(w * 0.32f) - 14, y: h - 130); // inside the button, clear of its label
                Assert.True(Pixel(skip.x, skip.y).R > 180, $"skip button: {Pixel(skip.x, skip.y)}");
                break;
            case "alert":
                // The card is centred and as tall as its message; its left margin, half way down, is bare card.
                Assert.True(Near(Pixel((int)(w * 0.1f) + 12, h / 2), 247, 247, 242), $"dialog card: {Pixel((int)(w * 0.1f) + 12, h / 2)}");
                break;
        }
    }
}
