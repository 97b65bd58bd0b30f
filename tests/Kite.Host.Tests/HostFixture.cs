using Kite.Engine.Graphics;
using Kite.TestSupport;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Host.Tests;

/// <summary>A runtime on a fixed clock whose persistent, packaged and cache directories are fresh temp folders.</summary>
public sealed class HostFixture : IDisposable
{
    readonly bool _ownsRoot;

    /// <param name="device">A window device: the logical screen then has its size. None: headless.</param>
    /// <param name="root">The folders of an earlier fixture, for the next start of the same app (left in place at the end).</param>
    public HostFixture(double step = 0.1, RuntimePlatform platform = RuntimePlatform.Android, IGraphicsDevice? device = null,
        Func<PlatformOptions, PlatformOptions>? platformOptions = null, string? root = null)
    {
        Log.SetConsole(false);
        _ownsRoot = root is null;
        Root = root ?? Directory.CreateTempSubdirectory("kite-host-").FullName;
        Clock = new FixedStepClock(step);
        var options = PlatformOptions.InDirectory(Root) with { Platform = platform };
        if (device is not null) options = options with { ScreenWidth = device.Width, ScreenHeight = device.Height };
        if (platformOptions is not null) options = platformOptions(options);
        Directory.CreateDirectory(options.StreamingAssetsPath);
        Runtime = new EngineRuntime(new EngineOptions { Clock = Clock, Platform = options, Device = device });
    }

    public string Root { get; }
    public FixedStepClock Clock { get; }
    public EngineRuntime Runtime { get; }
    public string Persistent => Runtime.Platform.PersistentDataPath;
    public string Streaming => Runtime.Platform.StreamingAssetsPath;

    public void Frames(int n) => Runtime.Run(n);

    /// <summary>
    /// Steps frames until the condition holds. Work on other threads (transfers, file reads) needs real time, so
    /// after <paramref name="maxFrames"/> frames it goes on with a short sleep a frame, for up to ten seconds.
    /// </summary>
    public void Until(Func<bool> condition, int maxFrames = 1000) =>
        FrameStepping.Until(Runtime.Step, condition, TimeSpan.FromSeconds(10), framesBeforeSleeping: maxFrames);

    public void Dispose()
    {
        Runtime.Dispose();
        if (!_ownsRoot) return;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
