using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Input;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;
using Kite.Host.Script;

namespace Kite.Host.Tests.Paint;

/// <summary>The sample pack's scribble game, run by the script host in a window, played by scripted touches.</summary>
[Collection(PaintWindowCollection.Name)]
public sealed class ScribbleScriptTests
{
    const string Main = """
        local ScribbleGame = require "Paint.ScribbleGame"
        function Main()
          local go = Engine.GameObject.New("Main Camera")
          go.Tag = "MainCamera"
          go:AddComponent(Engine.Camera).BackgroundColor = Color.New(0.2, 0.22, 0.3, 1)
          go.Transform.Position = Vector3.New(0, 0, -10)
          ScribbleGame.Start(0.5, function(p) revealed = p end)
          UpdateBeat:Add(function() progress = ScribbleGame.progress end)
        end
        """;

    [Fact]
    public void A_finger_rubbing_the_canvas_reveals_the_picture_until_the_script_sees_half_of_it()
    {
        using var log = Kite.Engine.Logging.Log.Capture();
        var device = new RaylibDevice(720, 1280, "Kite scribble");
        using var f = new ScriptHostFixture(LuaRuntime.LuaJit, new HostFixture(1.0 / 60, device: device));
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Kite.sln"))) repo = Path.GetDirectoryName(repo)!;
        f.Install(("Comm/Main.lua", Main),
            ("Paint/ScribbleGame.lua", File.ReadAllText(Path.Combine(repo, "content/mainapp/lua/Paint/ScribbleGame.lua"))));
        var bundle = Path.Combine(Util.DataPath, PaintRig.BundlePath);
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.WriteAllBytes(bundle, PaintRig.BundleBytes);

        // A wavy zigzag over the canvas (655 pixels wide on this screen), 20 pixels a frame, from the top down.
        var input = InputSystem.For(f.Host.Runtime).UseScripted();
        var path = new List<Vector2>();
        for (var row = 0; row < 9; row++)
        for (var i = 0; i <= 32; i++)
        {
            var x = row % 2 == 0 ? 40 + 20 * i : 680 - 20 * i;
            path.Add(new Vector2(x, 940 - 80 * row + 25 * MathF.Sin(i / 3f)));
        }
        f.Start();
        f.Host.Frames(2); // the bundle loads
        Assert.True(f.Global("progress") is not null, string.Join("\n", log.Entries.Where(e => e.Level >= Kite.Engine.Logging.LogLevel.Warning).Select(e => e.Message)));
        Assert.Equal(0.0, f.Global("progress"));

        input.Press(path[0]);
        var frames = 0;
        double? previous = 0;
        while (f.Global("revealed") is null && frames < path.Count)
        {
            input.Move(path[frames++]);
            f.Host.Runtime.Step();
            var now = (double)f.Global("progress")!;
            Assert.True(now >= previous, "progress never goes back");
            previous = now;
        }
        var revealed = Assert.IsType<double>(f.Global("revealed"));
        Assert.InRange(revealed, 0.5, 0.6);
        Assert.True(frames > 33, $"half revealed after only {frames} frames, less than one sweep");

        device.BeginFrame();
        f.Host.Runtime.Step();
        device.EndFrame(0);
        var shot = device.TakeScreenshot();
        if (Environment.GetEnvironmentVariable("KITE_PAINT_SHOT") is { Length: > 0 } file) File.WriteAllBytes(file, PngEncoder.Encode(shot));
        // Rubbed rows show the kite (its lower left quarter is blue); the hill, not reached yet, is still under
        // the paper-coloured cover. The canvas is at twice its size: a picture pixel is 2.56 screen pixels from the screen centre.
        var kite = shot.GetPixel(360 - 46, 1280 - (640 + 31));
        Assert.True(kite.B8 > 150 && kite.R8 < 120, $"the kite shows where the finger went: {kite}");
        var cover = shot.GetPixel(135, 1280 - 364);
        Assert.True(PaintRig.Distance(cover, Kite.Engine.Mathematics.Color.FromBytes(245, 240, 224)) <= 2, $"the cover stays where it did not: {cover}");
    }
}
