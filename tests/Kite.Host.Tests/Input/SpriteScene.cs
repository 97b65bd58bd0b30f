using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;
using Kite.Host.Input;

namespace Kite.Host.Tests.Input;

/// <summary>Writes the sprite-layer messages its object receives into a shared log.</summary>
public sealed class MessageJournal : Behaviour
{
    public List<string> Log { get; set; } = [];
    public void OnDown(SpriteLayerInputManager.TouchEvent e) => Log.Add($"{Name}.OnDown");
    public void OnUp(SpriteLayerInputManager.TouchEvent e) => Log.Add($"{Name}.OnUp");
    public void OnClick(SpriteLayerInputManager.TouchEvent e) => Log.Add($"{Name}.OnClick");
    public void OnClickNone(SpriteLayerInputManager.TouchEvent e) => Log.Add($"{Name}.OnClickNone");
    public void OnMove(SpriteLayerInputManager.TouchEvent e) => Log.Add($"{Name}.OnMove");
}

/// <summary>
/// A portrait screen (720x1280) whose main camera shows 100 pixels per unit with the world origin at the screen
/// centre, with sprites at named places:
/// A at (-2, 0); B at (2, 0); C lies over the right part of A (AC), drawn above it; L, on layer 8, lies over the
/// top right corner of B (BL) and above it; E is empty space at (0, 4); U is an interface button over A (when the scene has interface).
/// Scripts of input are words, one per frame: "p:X" press the mouse at X, "m:X" move it, "r" release, "-" a
/// frame without change, "t0:X" finger 0 down at X, "tm0:X" move it, "tu0" lift it, "single" switch multi-touch off; "+" joins steps of one frame.
/// </summary>
public sealed class SpriteScene : IDisposable
{
    public Dictionary<string, Vector2> Places { get; } = new()
    {
        ["A"] = new(-2, 0), ["AC"] = new(-1, 0), ["B"] = new(2, 0), ["BL"] = new(3, 1),
        ["E"] = new(0, 4), ["U"] = new(-2, 0), ["F"] = new(0, -4),
    };

    public SpriteScene(double step = 0.125)
    {
        Host = new HostFixture(step);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Camera = camGo.AddComponent<Camera>();
        Camera.OrthographicSize = 6.4f;
        Input = InputSystem.For(Host.Runtime).UseScripted();
        Sprite("A", new(-2, 0), new(1.5f, 1.5f), order: 0);
        Sprite("B", new(2, 0), new(1.5f, 1.5f), order: 0);
        Sprite("C", new(-1, 0), new(0.5f, 0.5f), order: 1);
        Sprite("L", new(3, 1), new(0.3f, 0.3f), order: 2).GameObject.Layer = 8;
    }

    public HostFixture Host { get; }
    public Camera Camera { get; }
    public ScriptedInput Input { get; }
    public List<string> Log { get; } = [];
    public Dictionary<string, GameObject> Sprites { get; } = [];

    public SpriteRenderer Sprite(string name, Vector2 at, Vector2 halfSize, int order)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.SortingOrder = order;
        go.AddComponent<BoxCollider2D>().Size = halfSize * 2;
        Sprites[name] = go;
        return r;
    }

    /// <summary>An overlay canvas with a button over sprite A, and the event system that finds it.</summary>
    public void AddInterface()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var button = new GameObject("Button");
        var rt = button.AddComponent<RectTransform>();
        rt.SetParent(canvasGo.Transform, worldPositionStays: false);
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(-200, 0);
        button.AddComponent<Image>();
    }

    public Vector2 Screen(string place)
    {
        var w = Places[place];
        return new Vector2(360 + w.X * 100, 640 + w.Y * 100);
    }

    /// <summary>Plays the words from the next frame on, one frame each, and one frame more.</summary>
    public void Play(string script)
    {
        var start = Host.Runtime.Time.FrameCount + 1;
        var words = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < words.Length; i++)
        {
            var steps = words[i].Split('+');
            Input.At(start + i, s => { foreach (var step in steps) Apply(s, step); });
        }
        Host.Frames(words.Length + 1);
    }

    void Apply(ScriptedInput s, string step)
    {
        var parts = step.Split(':');
        var arg = parts.Length > 1 ? Screen(parts[1]) : default;
        switch (parts[0])
        {
            case "p": s.Press(arg); break;
            case "m": s.Move(arg); break;
            case "r": s.Release(); break;
            case "-": break;
            case "single": Kite.Engine.Input.Input.MultiTouchEnabled = false; break;
            case var t when t.StartsWith("tm"): s.TouchMove(int.Parse(t[2..]), arg); break;
            case var t when t.StartsWith("tu"): s.TouchUp(int.Parse(t[2..])); break;
            case var t when t.StartsWith('t'): s.TouchDown(int.Parse(t[1..]), arg); break;
            default: throw new ArgumentException($"unknown input step '{step}'");
        }
    }

    public string Journal => string.Join(" ", Log);

    public void Dispose() => Host.Dispose();
}
