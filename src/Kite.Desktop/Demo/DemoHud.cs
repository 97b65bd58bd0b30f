/*
 * Builds its own canvas, title, progress bar and statistics line in Awake and refreshes the
 * statistics each frame. Both demo scenes call Ensure, which creates the object only if none is
 * found by name, and then SceneStarted, which restarts the bar and the scene clock. DiscTapper
 * reports popped discs through CountPop. The bar is driven by a tween, not by Update.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;
using Kite.Engine.Tweening;
using Kite.Engine.UI;

namespace Kite.Desktop.Demo;

/// <summary>
/// The persistent display: a title in Latin and Chinese, a bar that fills towards the next scene, and a line of
/// frame statistics. It lives on an object that survives scene loads.
/// </summary>
public sealed class DemoHud : Behaviour
{
    public const string ObjectName = "[DemoHud]";

    Text? _stats;
    Image? _bar;
    float _fps;
    int _loads;
    int _pops;
    float _sceneStart;

    /// <summary>
    /// Searches by name on each use instead of holding a static reference, and gives null until
    /// Ensure has run.
    /// </summary>
    public static DemoHud? Instance => GameObject.Find(ObjectName)?.GetComponent<DemoHud>();

    /// <summary>
    /// Set in Awake; the bounce scene parents its paint pad to it, so Ensure must come first.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;

    public static void Ensure()
    {
        if (Instance is not null) return;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        go.AddComponent<DemoHud>();
    }

    protected override void Awake()
    {
        Canvas = GameObject.AddComponent<Canvas>();
        Canvas.SortingOrder = 10;
        var scaler = GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0.5f;
        GameObject.AddComponent<GraphicRaycaster>();

        var font = Font.Default;
        // Anchored to the whole top edge: the width is the parent's less 40, and the centre lies
        // 40 below the top.
        var title = Add<Text>("Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-40, 60));
        title.Font = font;
        title.FontSize = 40;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Value = "Kite 演示 · 点一点圆圈";
        // Taps must pass through the display, because DiscTapper ignores a tap that lands on the
        // interface.
        title.RaycastTarget = false;

        var back = Add<Image>("BarBack", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -100), new Vector2(-80, 18));
        back.Color = Color.FromBytes(255, 255, 255, 40);
        back.RaycastTarget = false;
        _bar = Add<Image>("Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -100), new Vector2(-80, 18));
        _bar.Color = Color.FromBytes(46, 204, 113);
        _bar.Type = ImageType.Filled;
        _bar.FillMethod = FillMethod.Horizontal;
        _bar.RaycastTarget = false;

        _stats = Add<Text>("Stats", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -140), new Vector2(-40, 40));
        _stats.Font = font;
        _stats.FontSize = 22;
        _stats.Alignment = TextAnchor.MiddleCenter;
        _stats.Color = Color.FromBytes(190, 200, 210);
        _stats.RaycastTarget = false;
    }

    /// <summary>
    /// Must run at each scene's start: it empties the bar and fills it evenly over the 12 s until
    /// the scene changes.
    /// </summary>
    public void SceneStarted()
    {
        _loads++;
        _sceneStart = Time.TimeSinceStart;
        if (_bar is null) return;
        _bar.FillAmount = 0;
        Tweens.Fill(_bar, () => _bar.FillAmount, f => _bar.FillAmount = f, 1f, BounceSpawner.SceneSeconds).SetEase(Ease.Linear);
    }

    public void CountPop() => _pops++;

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        // Running average with 5% weight for the new frame: at 60 fps, one frame of 1/30 s gives
        // 57 + 1.5 = 58.5. The first frame sets the value outright, and a zero dt is skipped to
        // avoid dividing by it.
        if (dt > 0) _fps = _fps == 0 ? 1 / dt : _fps * 0.95f + 0.05f / dt;
        if (_stats is null) return;
        var rt = EngineRuntime.Current;
        var scene = rt.Scenes.ActiveScene;
        _stats.Value = $"{scene.Name} #{scene.BuildIndex}  ·  frame {rt.Time.FrameCount}  ·  {_fps:0} fps  ·  " +
                       $"{rt.Objects.Count} objects  ·  {_pops} popped  ·  {Time.TimeSinceStart - _sceneStart:0.0} s";
    }

    /// <summary>
    /// Parents first without keeping the world position, then sets the layout, so the numbers count
    /// relative to the canvas. The centred pivot makes position the centre of the element.
    /// </summary>
    T Add<T>(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) where T : Graphic
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(Transform, worldPositionStays: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go.AddComponent<T>();
    }
}
