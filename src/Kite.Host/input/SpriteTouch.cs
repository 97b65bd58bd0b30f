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

    /// <summary>The sprite's collider: its own, taken when it starts.</summary>
    public Collider2D? m_col;
    /// <summary>Whether the sprite is pressed now.</summary>
    public bool m_isDown;
    /// <summary>When the press began, in real seconds since start.</summary>
    public float m_touchTimeDelta;
    /// <summary>The finger followed in multi-touch mode; -1 for none.</summary>
    public int m_fingerId = -1;

    /// <summary>A press and release on this sprite within 0.5 s. Handlers get no arguments.</summary>
    public event Action? onClick;
    /// <summary>A press on this sprite. Handlers get no arguments.</summary>
    public event Action? onDown;
    /// <summary>The press of this sprite ended, wherever the pointer is. Handlers get no arguments.</summary>
    public event Action? onUp;

    protected override void Start()
    {
        if (m_col is null) m_col = GetComponent<Collider2D>();
    }

    bool m_toldUnreachable;

    protected override void Update()
    {
        if (!m_toldUnreachable && PressBegan()) TellIfUnreachable();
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

    static bool PressBegan()
    {
        if (PrimaryPointer.Now.Down) return true;
        foreach (var t in EngineInput.Touches) if (t.Phase == TouchPhase.Began) return true;
        return false;
    }

    // A sprite that no press can reach fails without a word; on the first press anywhere it says why, once.
    void TellIfUnreachable()
    {
        m_toldUnreachable = true;
        var why = m_col is null || m_col.IsDestroyed ? "the object has no 2D collider (add a BoxCollider2D of the sprite's size)"
            : layerMask == 0 ? $"layerMask is empty, the default: set it to the layers to hit, 2^{m_col.GameObject.Layer} for this object's layer {m_col.GameObject.Layer}"
            : (layerMask & (1 << m_col.GameObject.Layer)) == 0 ? $"layerMask {layerMask} leaves out the collider's layer {m_col.GameObject.Layer} (add 2^{m_col.GameObject.Layer})"
            : Camera.Main is null ? $"no enabled camera is tagged \"{Camera.MainCameraTag}\", so no press is placed in the world"
            : null;
        if (why is not null) Kite.Engine.Logging.Log.Warning($"SpriteTouch on '{GameObject.Name}' can never be pressed: {why}");
    }

    // The first of all colliders at the point: the platform's order, topmost first here.
    Collider2D? FirstUnder(System.Numerics.Vector2 screen) =>
        Camera.Main is { } cam ? Physics2D.OverlapPointAll(Flat(SpritePicking.ToWorld(cam, screen)), layerMask).FirstOrDefault() : null;

    Collider2D? TopmostUnder(System.Numerics.Vector2 screen) =>
        Camera.Main is { } cam ? SpritePicking.Topmost(SpritePicking.ToWorld(cam, screen), layerMask) : null;

    static System.Numerics.Vector2 Flat(System.Numerics.Vector3 v) => new(v.X, v.Y);

    void Raise(Action? handlers, string name) => Listeners.Raise(handlers, $"SpriteTouch {name} listener on {GameObject.Name}");
}
