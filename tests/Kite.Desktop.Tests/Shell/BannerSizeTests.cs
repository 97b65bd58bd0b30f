using Kite.Desktop.Shell;
using Kite.Host.Services;

namespace Kite.Desktop.Tests.Shell;

/// <summary>The banner as an app asks for its size: the strip the shell draws, in screen pixels, as tall in
/// landscape as in portrait (a phone's banner scales with its density, not with the way it is held).</summary>
public class BannerSizeTests
{
    [Theory]
    [InlineData(720, 1280, 113)]
    [InlineData(1280, 720, 113)]
    [InlineData(1080, 2160, 125)]
    [InlineData(1536, 2048, 125)]
    public void The_banner_says_the_size_it_is_drawn_at(int w, int h, int height)
    {
        using var rig = new ShellRig(screen: (w, h));
        var (width, reported) = NymAdsUnityAdapter.getInstance().getBannerSize(AdType.AdTypeBannerAds);
        var drawn = new BannerOverlay(top: false).Area(w, h);
        Assert.Equal((float)w, width);
        Assert.Equal((float)height, reported);
        Assert.Equal(height, (int)MathF.Ceiling(drawn.H));
        Assert.Equal(h, drawn.Y + drawn.H, 3);
    }
}
