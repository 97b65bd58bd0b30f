using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Rendering;

namespace Kite.Host.Paint;

/// <summary>
/// Measures how much of a picture is painted without reading the render texture: it keeps the check points not
/// yet covered and removes those the pen passes over, fed the same touches as the painter.
/// </summary>
public abstract class PaintCheckerBase<TData> : Behaviour where TData : CheckData, new()
{
    /// <summary>The points a drawing must reach, made by <c>SetDataByTexture</c>.</summary>
    public TData? checkData;
    /// <summary>Whether <c>Reset</c> starts again from a copy of the points (the data can be used again).</summary>
    public bool canResetData;

    bool m_isDown;
    Vector3 m_prevMousePosition;
    Vector2 m_lerpSize;
    int m_totalCount;
    List<Vector2> m_checkPoints = [];
    List<Vector2> m_removePoints = [];

    protected PaintCheckerBase(bool canResetData) => this.canResetData = canResetData;

    /// <summary>1 − uncovered / total; 0 while there is nothing to cover.</summary>
    public float Progress => m_totalCount <= 0 ? 0f : 1f - (float)m_checkPoints.Count / m_totalCount;

    /// <summary>Points not yet covered, and points covered by taps (restorable).</summary>
    public int remainingCount => m_checkPoints.Count;
    /// <summary>How many points strokes have reached so far.</summary>
    public int removedCount => m_removePoints.Count;

    /// <summary>The pen's size factor and texture, from the painter beside this checker.</summary>
    protected abstract bool TryPen(out Texture pen, out float brushScale);

    protected abstract void FindPainter();

    protected override void Start()
    {
        FindPainter();
        Reset();
    }

    /// <summary>New check data from a picture's opaque pixels, on a grid of a quarter of the pen size.</summary>
    public void SetDataByTexture(Texture2D texture, Texture penTexture, float brushScale, byte minAlpha = 10)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(penTexture);
        var data = new TData();
        int gx = (int)(penTexture.Width * brushScale * 0.25f), gy = (int)(penTexture.Height * brushScale * 0.25f);
        data.gridSize = new Vector2(gx, gy);
        var raw = texture.GetRawTextureData();
        int width = texture.Width, height = texture.Height;
        var bpp = raw.Length / Math.Max(1, width * height);
        var alphaByte = texture.Format == TextureFormat.ARGB32 ? 0 : 3;
        for (var y = 0; y < height; y++)
        {
            if (!OnGrid(y, gy)) continue;
            for (var x = 0; x < width; x++)
            {
                if (!OnGrid(x, gx)) continue;
                // Three-byte pictures have no alpha: every pixel is opaque.
                var alpha = bpp >= 4 ? raw[(y * width + x) * bpp + alphaByte] : (byte)255;
                if (alpha > minAlpha) data.checkPoints.Add(new Vector2((x - width / 2) * 0.01f, (y - height / 2) * 0.01f));
            }
        }
        checkData = data;
        Reset();
    }

    static bool OnGrid(int i, int step) => step <= 0 ? i == 0 : i % step == 0;

    /// <summary>Starts the count again: every point is to be reached.</summary>
    public void Reset()
    {
        if (checkData is not null)
        {
            m_totalCount = checkData.checkPoints.Count;
            m_checkPoints = canResetData ? [.. checkData.checkPoints] : checkData.checkPoints;
            m_removePoints = [];
        }
        if (TryPen(out var pen, out var scale))
            m_lerpSize = new Vector2(scale * pen.Width * 0.005f, scale * pen.Height * 0.005f);
    }

    float CoverRadius => 0.75f * MathF.Min(m_lerpSize.X, m_lerpSize.Y);

    Vector2 LocalPoint(Vector3 screenPos, Camera? camera)
    {
        camera ??= Camera.Main ?? throw new InvalidOperationException("There is no camera to convert the touch with.");
        var p = Transform.InverseTransformPoint(camera.ScreenToWorldPoint(screenPos));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Follows a stroke at that screen point: the points under the pen are reached.</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null)
    {
        var c = LocalPoint(screenPos, camera);
        var local = new Vector3(c, 0);
        if (!m_isDown)
        {
            m_prevMousePosition = local;
            m_isDown = true;
        }
        var p = new Vector2(m_prevMousePosition.X, m_prevMousePosition.Y);
        var d = Vector2.Distance(p, c);
        var step = MathF.Min(m_lerpSize.X, m_lerpSize.Y);
        // Without a pen size the walk would never end; the end point is still checked.
        if (d > 0 && step > 0)
        {
            var r = CoverRadius;
            for (var i = 0; ; i++)
            {
                var s = i * step;
                if (!(s < d)) break;
                var centre = p + (c - p) * (s / d);
                RemoveCovered(m_checkPoints, centre, r);
            }
        }
        m_prevMousePosition = local;
    }

    /// <summary>Ends the stroke.</summary>
    public void EndDraw() => m_isDown = false;

    /// <summary>Drops the points under a stamp in place (no delegate: this runs for every step of a stroke).</summary>
    static void RemoveCovered(List<Vector2> points, Vector2 centre, float r)
    {
        var kept = 0;
        for (var i = 0; i < points.Count; i++)
            if (!(Vector2.Distance(points[i], centre) < r)) points[kept++] = points[i];
        points.RemoveRange(kept, points.Count - kept);
    }

    /// <summary>Covers the points under one stamp, or (reversed) uncovers those a stamp covered.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, bool isReverse = false)
    {
        var centre = LocalPoint(screenPos, camera);
        var r = CoverRadius;
        var (from, to) = isReverse ? (m_removePoints, m_checkPoints) : (m_checkPoints, m_removePoints);
        for (var i = 0; i < from.Count; i++)
        {
            if (!(Vector2.Distance(from[i], centre) < r)) continue;
            to.Add(from[i]);
            from.RemoveAt(i--);
        }
    }

    /// <summary>True when a stamp here would cover (or, reversed, uncover) at least one point.</summary>
    public bool CheckPosValid(Vector3 screenPos, Camera? camera = null, bool isReverse = false)
    {
        var centre = LocalPoint(screenPos, camera);
        var r = CoverRadius;
        foreach (var q in isReverse ? m_removePoints : m_checkPoints)
            if (Vector2.Distance(q, centre) < r) return true;
        return false;
    }
}
