using Kite.Desktop.Demo;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Desktop;

/// <summary>Opens the window (or not), builds the runtime and drives the frame loop until told to stop.</summary>
public static class Player
{
    public static int Run(string[] args)
    {
        var options = PlayerOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"kite: {error}");
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        if (options.Start is not ("demo" or "script-host"))
        {
            Console.Error.WriteLine($"kite: --start: nothing called '{options.Start}' can be started (try: demo, script-host)");
            return 2;
        }

        Log.MinimumLevel = options.LogLevel;
        var defaults = PlatformOptions.DesktopDefaults(options.DataDir, options.ContentDir is null ? null : Path.GetFullPath(options.ContentDir));
        var platform = defaults with
        {
            Platform = options.Platform,
            Language = options.Language ?? defaults.Language,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        };

        try { platform.PrepareWritableDirectories(); }
        catch (IOException ex)
        {
            Console.Error.WriteLine("kite: " + ex.Message);
            return 1;
        }
        using var fileLog = new FileLogSink(Path.Combine(platform.PersistentDataPath, "kite.log"));
        Log.AddSink(fileLog);
        try
        {
            return RunLoop(options, platform);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "kite: fatal");
            return 1;
        }
        finally
        {
            Log.RemoveSink(fileLog);
        }
    }

    static int RunLoop(PlayerOptions options, PlatformOptions platform)
    {
        IGraphicsDevice device = options.Headless
            ? new HeadlessDevice(platform.ScreenWidth, platform.ScreenHeight)
            : new RaylibDevice(platform.ScreenWidth, platform.ScreenHeight, "Kite");
        IClock clock = options.FixedDt is { } dt ? new FixedStepClock(dt) : new RealClock();

        using var runtime = new EngineRuntime(new EngineOptions { Clock = clock, Platform = platform, Device = device });
        Log.Info($"Kite {platform.Platform} {platform.ScreenWidth}x{platform.ScreenHeight}, data in {platform.PersistentDataPath}, device {device.Name}");

        _ = Kite.Engine.Input.InputSystem.For(runtime); // reads the window from the first frame on
        var audio = Kite.Engine.Audio.AudioSystem.For(runtime);
        Kite.Host.Script.LuaManager.RegisterComponentTypes();
        if (options.Start == "script-host") ScriptHostStart.Begin(runtime);
        else
        {
            DemoScenes.Register(runtime.Scenes);
            runtime.Scenes.LoadScene(DemoScenes.First);
        }

        var pacer = options.Headless && options.FixedDt is null ? new FramePacer() : null;
        var frames = 0;
        var start = clock.Now;
        while (true)
        {
            var ev = device.PollEvents();
            if (ev.CloseRequested) break;
            runtime.WindowEvents = ev;
            runtime.SetFocus(ev.Focused);
            runtime.SetPaused(ev.Minimized);

            device.BeginFrame();
            runtime.Step();
            device.EndFrame(runtime.Platform.TargetFrameRate);
            pacer?.Wait(runtime.Platform.TargetFrameRate);

            frames++;
            if (runtime.QuitRequested) break;
            if (options.Frames is { } n && frames >= n) break;
            if (options.Seconds is { } s && clock.Now - start >= s) break;
        }

        if (options.Screenshot is { } file)
        {
            var png = PngEncoder.Encode(device.TakeScreenshot());
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, png);
            Log.Info($"Screenshot written to {file}");
        }
        Log.Info($"Stopped after {frames} frames");
        runtime.Shutdown();
        audio.Shutdown();
        return 0;
    }
}
