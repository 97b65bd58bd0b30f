using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;
using EngineLog = Kite.Engine.Logging.Log;
using EngineTime = Kite.Engine.Runtime.Time;

namespace Kite.Host.Views;

/// <summary>
/// A paged scroll view: the children of <see cref="content"/> are pages laid side by side (left to right, or
/// top to bottom when not <see cref="horizontal"/>), one viewport apart. Dragging moves them with the pointer
/// (with resistance past the first and last page); on release a fling faster than <see cref="flingSpeed"/> turns
/// one page in its direction, else the page nearest the view is taken, and the content glides there.
/// <see cref="onPageChanged"/> is called with the new page index (from 0) whenever the page changes.
/// </summary>
public sealed class PageViewEx : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    float _target;          // content offset (along the axis) the view glides to
    bool _dragging;
    Vector2 _dragStartLocal;
    float _dragStartOffset;
    float _velocity;        // pixels a second of the content during a drag, smoothed

    /// <summary>The rectangle whose children are the pages.</summary>
    public RectTransform? content { get; set; }
    /// <summary>Pages side by side (true) or one above the other.</summary>
    public bool horizontal { get; set; } = true;

    /// <summary>Space between page centres (local units); 0 takes the viewport's width (height).</summary>
    public float pageSize { get; set; }

    /// <summary>Lays the pages out one page size apart when the view starts or refreshes.</summary>
    public bool layoutPages { get; set; } = true;

    /// <summary>Content speed at release (local units a second) from which a drag counts as a fling.</summary>
    public float flingSpeed { get; set; } = 600f;

    /// <summary>How fast the content glides to its page: the part of the way left covered is 1 − e^(−speed·t).</summary>
    public float snapSpeed { get; set; } = 12f;

    /// <summary>Movement past either end, as a share of the pointer's.</summary>
    public float edgeResistance { get; set; } = 0.35f;

    /// <summary>Called with the new page's number (from 0) when the current page changes.</summary>
    public Action<int>? onPageChanged { get; set; }

    /// <summary>The page shown now, from 0.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>How many pages there are (the children of <c>content</c>).</summary>
    public int PageCount => content is { IsDestroyed: false } c ? c.ChildCount : 0;

    /// <summary>Whether a finger drags the pages now.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Where the content is now along the axis, in pages from the first (fractional while moving).</summary>
    public float ScrollPosition => Step > 0 ? -Offset / Step * Sign : 0;

    float Sign => horizontal ? 1 : -1; // pages go right, or down

    float Step
    {
        get
        {
            if (pageSize > 0) return pageSize;
            var size = ((RectTransform)Transform).Size;
            return horizontal ? size.X : size.Y;
        }
    }

    float Offset
    {
        get => content is null ? 0 : horizontal ? content.AnchoredPosition.X : content.AnchoredPosition.Y;
        set
        {
            if (content is null) return;
            var p = content.AnchoredPosition;
            content.AnchoredPosition = horizontal ? p with { X = value } : p with { Y = value };
        }
    }

    float OffsetOf(int page) => -page * Step * Sign;

    protected override void Awake()
    {
        if (Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected override void Start() => Refresh();

    /// <summary>Lays the pages out again (after pages were added or removed) and keeps the current page in range.</summary>
    public void Refresh()
    {
        if (content is not { IsDestroyed: false } c)
        {
            EngineLog.Warning("PageViewEx>> no content to page through");
            return;
        }
        if (layoutPages)
            for (var i = 0; i < c.ChildCount; i++)
                if (c.GetChild(i) is RectTransform page)
                    page.AnchoredPosition = horizontal ? new Vector2(i * Step, 0) : new Vector2(0, -i * Step);
        GoToPage(CurrentPage, animate: false);
    }

    /// <summary>Turns to the page (clamped to those there are), gliding or at once.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        var last = Math.Max(0, PageCount - 1);
        page = Math.Clamp(page, 0, last);
        _target = OffsetOf(page);
        if (!animate) Offset = _target;
        if (page != CurrentPage)
        {
            CurrentPage = page;
            onPageChanged?.Invoke(page);
        }
    }

    /// <summary>Slides to the next page, if there is one.</summary>
    public void NextPage() => GoToPage(CurrentPage + 1);

    /// <summary>Slides to the page before, if there is one.</summary>
    public void PrevPage() => GoToPage(CurrentPage - 1);

    protected override void Update()
    {
        if (_dragging || content is null) return;
        var left = _target - Offset;
        if (left == 0) return;
        var k = 1 - MathF.Exp(-snapSpeed * EngineTime.UnscaledDeltaTime);
        Offset = MathF.Abs(left) < 0.5f ? _target : Offset + left * k;
    }

    /// <summary>The engine's notice of a press: stops a slide under way.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        // A press stops the glide where it is, so that a drag starts from what is seen.
        if (!_dragging) _target = Offset;
    }

    /// <summary>The engine's notice of a release.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        // A tap that stopped the glide: settle on the nearest page (a drag settles in OnEndDrag).
        if (!_dragging && !eventData.Dragging) GoToPage((int)MathF.Round(ScrollPosition));
    }

    /// <summary>The engine's notice that a drag began.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || PageCount == 0) return;
        _dragging = true;
        _velocity = 0;
        _dragStartOffset = Offset;
        _dragStartLocal = Local(eventData.PressPosition); // the drag threshold's worth counts too
    }

    /// <summary>The engine's notice that the drag moved: the pages follow.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        var moved = Local(eventData.Position) - _dragStartLocal;
        var before = Offset;
        var wanted = _dragStartOffset + (horizontal ? moved.X : moved.Y);
        // Past an end the content follows only a share of the pointer.
        float a = OffsetOf(0), b = OffsetOf(Math.Max(0, PageCount - 1));
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        if (wanted > hi) wanted = hi + (wanted - hi) * edgeResistance;
        else if (wanted < lo) wanted = lo + (wanted - lo) * edgeResistance;
        Offset = wanted;
        var dt = EngineTime.UnscaledDeltaTime;
        if (dt > 0) _velocity = _velocity * 0.4f + (Offset - before) / dt * 0.6f;
    }

    /// <summary>The engine's notice that the drag ended: the pages settle on a page.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        var nearest = (int)MathF.Round(ScrollPosition);
        var page = nearest;
        if (MathF.Abs(_velocity) >= flingSpeed)
        {
            // Content moving left (or up) brings the next page; a fling turns one page from the current one, or
            // keeps the nearest when the drag itself went further.
            var towardNext = _velocity * Sign < 0;
            page = towardNext ? Math.Max(nearest, CurrentPage + 1) : Math.Min(nearest, CurrentPage - 1);
        }
        GoToPage(page);
    }

    Vector2 Local(Vector2 screen)
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        var camera = canvas?.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas?.RootCanvas.WorldCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)Transform, screen, camera, out var local);
        return local;
    }
}
