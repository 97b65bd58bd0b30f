using Kite.Desktop.Demo;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Desktop;

/// <summary>Opens the window (or not), builds the runtime and drives the frame loop until told to stop.</summary>
public static class Player
{
    /// <summary>The exit code of a run bounded by --frames or --seconds in which a script error happened.</summary>
    public const int ScriptErrorExitCode = 3;

    /// <summary>1 once a terminate signal asked the run to end.</summary>
    static int s_stop;

    public static int Run(string[] args)
    {
        var options = PlayerOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"kite-player: {error}");
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("kite-player " + PlayerVersion.Text);
            return 0;
        }
        if (options.Start is not ("app" or "demo" or "script-host"))
        {
            Console.Error.WriteLine($"kite-player: --start: nothing called '{options.Start}' can be started (try: app, demo, script-host)");
            return 2;
        }

        Log.MinimumLevel = options.LogLevel;
        // A termination request ends the loop like closing the window, so the run ends cleanly; a run stuck in
        // its scripts (from the first script on: the preparation says so first) is ended shortly after all the same.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                Volatile.Write(ref s_stop, 1);
                NotAnswering.EndSoonAfterTerminate();
            });
        EndWithParent.Apply();
        if ((PlayerDirectories.CheckContent(options.ContentDir) ?? PlayerDirectories.CheckServed(options.Serve)) is { } badFolder)
        {
            Console.Error.WriteLine("kite-player: " + badFolder);
            return 1;
        }
        // The folders, the log file, the served tree and the workers that need no window are readied beside the
        // window's opening; the launch waits for the served tree.
        using var preparation = PlayerPreparation.Begin(options, beside: !options.Headless);
        try
        {
            return RunLoop(options, () => preparation.ContentServer?.BaseUrl ?? options.Server, preparation);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "kite-player: fatal");
            return 1;
        }
    }

    /// <summary>The runtime's audio is made when the app first uses it (waiting then for the sound output, which
    /// opens on a worker meanwhile), so the first frames do not wait for it; at the end it is shut down if it was
    /// made, and an output no one took is closed.</summary>
    static void ShutDownAudio(EngineRuntime runtime, Kite.Engine.Audio.SoundOutputOpening? soundOutput)
    {
        Kite.Engine.Audio.AudioSystem.Shutdown(runtime);
        soundOutput?.Close();
    }

    /// <summary>Readies <see cref="Play"/>'s code and the types it names, off the thread that will call it.</summary>
    internal static void PrepareToPlay() =>
        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(
            typeof(Player).GetMethod(nameof(Play), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MethodHandle);

    static int RunLoop(PlayerOptions options, Func<string?> contentServer, PlayerPreparation preparation)
    {
        IGraphicsDevice device = options.Headless
            ? new HeadlessDevice(options.ScreenWidth, options.ScreenHeight)
            // Frames are read back only for --screenshot; otherwise they may skip the off-screen copy.
            : new RaylibDevice(options.ScreenWidth, options.ScreenHeight, "Kite", options.Msaa) { PresentDirectly = options.Screenshot is null };
        if (preparation.Finish() is { } problem)
        {
            device.Dispose();
            Console.Error.WriteLine("kite-player: " + problem);
            return 1;
        }
        return Play(options, device, preparation.Platform, contentServer, preparation);
    }

    /// <summary>The runtime and its frame loop, once the window is open. A method of its own: its many types are
    /// loaded on its first call, which the preparation makes while the window opens (<see cref="PrepareToPlay"/>).</summary>
    static int Play(PlayerOptions options, IGraphicsDevice device, PlatformOptions platform, Func<string?> contentServer, PlayerPreparation preparation)
    {
        // The sound output opens on a worker once the first frames are shown (or when the app first needs it): its
        // library's loading holds the dynamic loader, which the main thread's first calls into other libraries
        // would wait for. ALSA is quieted there, before its first use.
        var soundOutput = options.Headless ? null
            : Kite.Engine.Audio.SoundOutputOpening.Prepare(options.LogLevel > LogLevel.Debug ? AlsaQuiet.Apply : null);
        IClock clock = options.FixedDt is { } dt ? new FixedStepClock(dt) : new RealClock();

        using var runtime = new EngineRuntime(new EngineOptions { Clock = clock, Platform = platform, Device = device, SoundOutput = soundOutput });
        Kite.Host.HostContext.For(runtime).FirstLuaState = preparation.FirstLuaState;
        var scriptErrors = Kite.Host.Shell.ScriptErrors.For(runtime);
        var errorScreen = new ErrorScreen(scriptErrors);
        var reload = options.ReloadWhen is { } reloadFile ? new ReloadTrigger(reloadFile) : null;
        using var inputScript = options.InputScript is { } inputFile ? InputScript.Load(inputFile, runtime) : null;
        // Enums as ToString(): formatting one in the string would compile a formatter for its type first.
        Log.Info($"Kite {platform.Platform.ToString()} {platform.ScreenWidth}x{platform.ScreenHeight}, data in {platform.PersistentDataPath}, device {device.Name}");

        _ = Kite.Engine.Input.InputSystem.For(runtime); // reads the window from the first frame on
        var shell = Shell.DesktopShell.Install(runtime, Shell.ShellProfiles.FromOptions(options.ShellProfile, options.Network));
        Kite.Host.Script.LuaManager.RegisterComponentTypes();
        switch (options.Start)
        {
            case "script-host":
                if (!ScriptHostStart.Begin(runtime))
                {
                    ShutDownAudio(runtime, soundOutput);
                    return 1;
                }
                break;
            case "demo":
                DemoScenes.Register(runtime.Scenes);
                runtime.Scenes.LoadScene(DemoScenes.First);
                break;
            default:
                AppStart.Begin(runtime, shell, contentServer());
                break;
        }

        var pacer = options.Headless && options.FixedDt is null ? new FramePacer() : null;
        var frames = 0;
        var start = clock.Now;
        while (true)
        {
            var ev = device.PollEvents();
            if (ev.CloseRequested) break;
            runtime.WindowEvents = shell.TakePointer(errorScreen.Filter(device, ev)); // the error screen is on top
            runtime.SetFocus(ev.Focused);
            runtime.SetPaused(ev.Minimized);

            reload?.Poll(runtime);
            inputScript?.BeforeFrame();
            device.BeginFrame();
            runtime.Step();
            errorScreen.Draw(device);
            device.EndFrame(runtime.Platform.TargetFrameRate);
            pacer?.Wait(runtime.Platform.TargetFrameRate);

            frames++;
            if (frames == 2) soundOutput?.Begin();
            if (runtime.QuitRequested || Volatile.Read(ref s_stop) != 0 || inputScript?.QuitRequested == true) break;
            if (options.Frames is { } n && frames >= n) break;
            if (options.Seconds is { } s && clock.Now - start >= s) break;
        }

        if (options.Screenshot is { } file)
        {
            var image = device.TakeScreenshot();
            // What the window shows is opaque, whatever translucent draws left in the framebuffer's alpha.
            for (var i = 3; i < image.Rgba.Length; i += 4) image.Rgba[i] = 255;
            var png = PngEncoder.Encode(image);
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, png);
            Log.Info($"Screenshot written to {file}");
        }
        Log.Info($"Stopped after {frames} frames");
        runtime.Shutdown();
        ShutDownAudio(runtime, soundOutput);
        // A bounded run is a content check: a script error fails it.
        if (scriptErrors.Total > 0 && (options.Frames is not null || options.Seconds is not null))
        {
            Log.Error($"kite-player: {scriptErrors.Total} script error(s) during the run; exit code {ScriptErrorExitCode}");
            return ScriptErrorExitCode;
        }
        return 0;
    }
}
