using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using EngineInput = Kite.Engine.Input.Input;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Paint;

/// <summary>
/// Paints onto the texture of a mesh (a colouring model): a ray from the camera through the pointer meets the
/// object's mesh collider, its texture coordinates name the texture pixel, and a round brush draws from the last
/// point to that one. The object shows a copy of its material with the painted texture, so that other objects
/// sharing the material are not painted. A jump across a seam of the texture layout starts a new stroke instead
/// of a line across the picture.
/// </summary>
public sealed class Paint3D : Behaviour
{
    Texture2D? _texture;
    Color[] _pixels = [];
    Color[] _original = [];
    Vector2? _last;
    Vector2? _lastScreen, _lastUv;
    bool _dirty;

    /// <summary>Casts the rays; none: the main camera.</summary>
    public Camera? paintCamera { get; set; }

    /// <summary>Brush radius in texture pixels.</summary>
    public float brushSize { get; set; } = 8f;

    /// <summary>The brush's colour.</summary>
    public Color brushColor { get; set; } = Color.Red;

    /// <summary>Paints back the original picture instead of the colour.</summary>
    public bool isEraser { get; set; }

    /// <summary>Follows the pointer by itself each frame; off when scripts call <see cref="PaintAtScreen"/>.</summary>
    public bool usePointer { get; set; } = true;

    /// <summary>Size of the texture made when the material has no readable one.</summary>
    public int textureSize { get; set; } = 512;

    /// <summary>For points given by texture coordinates: a jump longer than this share of the texture starts a
    /// new stroke (points from the screen are checked against the mesh itself).</summary>
    public float seamJump { get; set; } = 0.5f;

    /// <summary>Called with the texture coordinates of each point painted.</summary>
    public Action<Vector2>? onPaint { get; set; }

    /// <summary>The texture being painted (made on first use), with the strokes so far; they reach it once a frame
    /// otherwise.</summary>
    public Texture2D PaintTexture
    {
        get
        {
            if (_texture is null) return Init();
            Upload();
            return _texture;
        }
    }

    /// <summary>Makes the paint texture from the material's picture (or white) and shows it on the object.</summary>
    public Texture2D Init()
    {
        var renderer = GameObject.GetComponent<Renderer>();
        var source = renderer?.SharedMaterial?.MainTexture as Texture2D;
        if (source is { IsReadable: false })
        {
            EngineLog.Warning($"Paint3D>> '{source.Name}' cannot be read; painting on a white texture");
            source = null;
        }
        int w = source?.Width ?? textureSize, h = source?.Height ?? textureSize;
        if (_texture is { IsDestroyed: false }) Destroy(_texture);
        _texture = new Texture2D(w, h) { Name = GameObject.Name + " (painted)" };
        _original = source?.GetPixels() ?? Enumerable.Repeat(Color.White, w * h).ToArray();
        _pixels = (Color[])_original.Clone();
        _texture.SetPixels(_pixels);
        _texture.Apply();
        if (renderer is not null)
        {
            var own = renderer.SharedMaterial is { } m ? new Material(m) : new Material(Shader.Unlit);
            own.MainTexture = _texture;
            renderer.SharedMaterial = own;
        }
        else EngineLog.Warning($"Paint3D>> '{GameObject.Name}' has no renderer; the painting is not shown");
        return _texture;
    }

    /// <summary>Paints at the screen point if the ray meets this object; answers whether it did. Without
    /// <paramref name="continueStroke"/> a new stroke starts there.</summary>
    public bool PaintAtScreen(Vector2 screen, bool continueStroke = true)
    {
        var camera = paintCamera ?? Camera.Main;
        if (camera is null)
        {
            EngineLog.Warning("Paint3D>> no camera to paint through");
            return false;
        }
        var (origin, direction) = camera.ScreenPointToRay(new Vector3(screen, 0));
        foreach (var hit in Physics.RaycastAll(new Ray(origin, direction)).OrderBy(h => h.Distance))
        {
            if (hit.Collider.GameObject != GameObject) continue;
            if (hit.Collider is not MeshCollider)
            {
                EngineLog.Warning($"Paint3D>> '{GameObject.Name}' needs a mesh collider for texture coordinates");
                return false;
            }
            // Two points of one stroke either side of a seam of the texture layout are far apart on the picture:
            // the texture coordinates half way between them on screen tell.
            if (continueStroke && _lastScreen is { } prev && _lastUv is { } prevUv && CrossesSeam(camera, prev, screen, prevUv, hit.TextureCoord))
                EndStroke();
            PaintAt(hit.TextureCoord, continueStroke, checkedJump: true);
            _lastScreen = screen;
            _lastUv = hit.TextureCoord;
            return true;
        }
        EndStroke();
        return false;
    }

    /// <summary>Paints at a texture coordinate (0..1 from the bottom left; repeats wrap).</summary>
    public void PaintAtUV(Vector2 uv, bool continueStroke = true)
    {
        if (_texture is null) Init();
        _lastScreen = null;
        _lastUv = null;
        PaintAt(uv, continueStroke, checkedJump: false);
    }

    void PaintAt(Vector2 uv, bool continueStroke, bool checkedJump)
    {
        var tex = _texture ?? Init();
        uv = new Vector2(uv.X - MathF.Floor(uv.X), uv.Y - MathF.Floor(uv.Y));
        var px = new Vector2(uv.X * tex.Width, uv.Y * tex.Height);
        var from = continueStroke && _last is { } l && (checkedJump || Vector2.Distance(l, px) <= seamJump * Math.Max(tex.Width, tex.Height)) ? l : px;
        var color = brushColor;
        Func<int, Color> target = isEraser ? i => _original[i] : _ => color with { A = 1 };
        _dirty |= Paint3DBrush.Segment(_pixels, tex.Width, tex.Height, from, px, brushSize, isEraser ? 1 : color.A, target);
        _last = px;
        onPaint?.Invoke(uv);
    }

    /// <summary>Ends the stroke: the next point starts a new one.</summary>
    public void EndStroke()
    {
        _last = null;
        _lastScreen = null;
        _lastUv = null;
    }

    bool CrossesSeam(Camera camera, Vector2 a, Vector2 b, Vector2 uvA, Vector2 uvB)
    {
        if (Vector2.Distance(uvA, uvB) < 0.05f) return false;
        var (origin, direction) = camera.ScreenPointToRay(new Vector3((a + b) / 2, 0));
        var mid = Physics.RaycastAll(new Ray(origin, direction)).Where(h => h.Collider.GameObject == GameObject).OrderBy(h => h.Distance).ToList();
        return mid.Count == 0 || Vector2.Distance(mid[0].TextureCoord, (uvA + uvB) / 2) > 0.1f;
    }

    /// <summary>Back to the original picture.</summary>
    public void Clear()
    {
        if (_texture is null) return;
        Array.Copy(_original, _pixels, _pixels.Length);
        _dirty = true;
        Upload();
    }

    /// <summary>Share of the texture's pixels that differ from the original picture.</summary>
    public float GetPaintedRatio()
    {
        if (_texture is null || _pixels.Length == 0) return 0;
        var n = 0;
        for (var i = 0; i < _pixels.Length; i++) if (_pixels[i] != _original[i]) n++;
        return (float)n / _pixels.Length;
    }

    protected override void Update()
    {
        if (!usePointer) return;
        if (EngineInput.GetMouseButton(0))
        {
            var m = EngineInput.MousePosition;
            PaintAtScreen(new Vector2(m.X, m.Y), continueStroke: !EngineInput.GetMouseButtonDown(0));
        }
        else EndStroke();
    }

    protected override void LateUpdate() => Upload();

    void Upload()
    {
        if (!_dirty || _texture is not { IsDestroyed: false } t) return;
        t.SetPixels(_pixels);
        t.Apply();
        _dirty = false;
    }

    protected override void OnDestroy()
    {
        if (_texture is { IsDestroyed: false }) Destroy(_texture);
    }
}
