using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using EngineInput = Kite.Engine.Input.Input;

namespace Kite.Host.Input;

/// <summary>
/// Press, release and click of one sprite, seen through the main camera. With <see cref="supportMultiTouch"/> it
/// follows the one finger that pressed it, so that several sprites can be held by several fingers at once.
/// </summary>
public sealed class SpriteTouch : Behaviour
{
    /// <summary>A press shorter than this, in seconds, is a click.</summary>
    public const float ClickSeconds = 0.5f;

    /// <summary>Layers whose colliders count in the point query; none by default, so a sprite must name its layers.</summary>
    public int layerMask;

    /// <summary>Ignore presses on interface elements.</summary>
    public bool checkOnUGUI = true;

    /// <summary>Follow one finger of a multi-touch screen instead of the single pointer.</summary>
    public bool supportMultiTouch;

    public Collider2D? m_col;
    public bool m_isDown;
    public float m_touchTimeDelta;
    public int m_fingerId = -1;

    public event Action? onClick;
    public event Action? onDown;
    public event Action? onUp;

    protected override void Start()
    {
        if (m_col is null) m_col = GetComponent<Collider2D>();
    }

    protected override void Update()
    {
        if (m_col is not { IsDestroyed: false, IsActiveAndEnabled: true }) return;
        if (!supportMultiTouch || (m_fingerId < 0 && EngineInput.TouchCount == 0)) SinglePointer();
        else MultiTouch();
    }

    void SinglePointer()
    {
        var pointer = PrimaryPointer.Now;
        if (pointer.Down && !(checkOnUGUI && InputUtil.CheckMouseOnUI()) && FirstUnder(pointer.Position) == m_col)
        {
            m_isDown = true;
            m_touchTimeDelta = Time.RealtimeSinceStartup;
            Raise(onDown, nameof(onDown));
        }
        if (m_isDown && pointer.Up)
        {
            if (Time.RealtimeSinceStartup - m_touchTimeDelta < ClickSeconds && FirstUnder(pointer.Position) == m_col)
                Raise(onClick, nameof(onClick));
            m_isDown = false;
            Raise(onUp, nameof(onUp));
        }
    }

    void MultiTouch()
    {
        var touches = EngineInput.Touches;
        if (!(checkOnUGUI && InputUtil.CheckMouseOnUI()))
        {
            foreach (var t in touches)
            {
                if (t.Phase != TouchPhase.Began || TopmostUnder(t.Position) != m_col) continue;
                m_fingerId = t.FingerId;
                m_touchTimeDelta = Time.RealtimeSinceStartup;
                Raise(onDown, nameof(onDown));
                break;
            }
        }
        if (m_fingerId < 0) return;
        foreach (var t in touches)
        {
            if (t.FingerId != m_fingerId) continue;
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return;
            m_fingerId = -1;
            if (TopmostUnder(t.Position) == m_col && Time.RealtimeSinceStartup - m_touchTimeDelta < ClickSeconds)
                Raise(onClick, nameof(onClick));
            Raise(onUp, nameof(onUp));
            return;
        }
        // The finger vanished without an end (multi-touch switched off app-wide): the press is over, without a click.
        m_fingerId = -1;
        Raise(onUp, nameof(onUp));
    }

    // The first of all colliders at the point: the platform's order, topmost first here.
    Collider2D? FirstUnder(System.Numerics.Vector2 screen) =>
        Camera.Main is { } cam ? Physics2D.OverlapPointAll(Flat(SpritePicking.ToWorld(cam, screen)), layerMask).FirstOrDefault() : null;

    Collider2D? TopmostUnder(System.Numerics.Vector2 screen) =>
        Camera.Main is { } cam ? SpritePicking.Topmost(SpritePicking.ToWorld(cam, screen), layerMask) : null;

    static System.Numerics.Vector2 Flat(System.Numerics.Vector3 v) => new(v.X, v.Y);

    void Raise(Action? handlers, string name) => Listeners.Raise(handlers, $"SpriteTouch {name} listener on {GameObject.Name}");
}
