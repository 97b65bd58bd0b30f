using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Rendering;

namespace Kite.Host.Particles;

/// <summary>
/// What the world system and the interface system share: the emitter, its config, the end call (and the
/// object's removal when asked), the material that carries the config's blending, and the vertex and index
/// buffers, which grow to the config's particle count once and are reused every frame.
/// </summary>
internal sealed class ParticleRun
{
    static int[] s_indices = [];

    readonly GameObject _owner;
    readonly string _kind;
    DeviceVertex[] _vertices = [];
    Material? _material;
    Particle2DConfig? _config;
    EmbeddedPicture? _picture; // the carried picture drawn last, held until the system goes or draws another

    public ParticleRun(GameObject owner, string kind)
    {
        _owner = owner;
        _kind = kind;
        Emitter.onComplete = Ended;
    }

    public Particle2D Emitter { get; } = new();

    public Action? OnComplete;
    public bool DestroyOnComplete;

    public Particle2DConfig? Config
    {
        get => _config;
        set
        {
            _config = value;
            if (value is not null) Emitter.config = value;
        }
    }

    public void Play()
    {
        if (_config is null) throw new InvalidOperationException($"{_kind}.Play on '{_owner.Name}': no config; set config first");
        Emitter.config = _config;
        Emitter.Play();
    }

    public void Burst(int count)
    {
        if (_config is null) throw new InvalidOperationException($"{_kind}.Burst on '{_owner.Name}': no config; set config first");
        Emitter.Burst(count);
    }

    void Ended()
    {
        if (OnComplete is { } done)
        {
            try { done(); }
            catch (Exception ex) { Log.Error($"{_kind} onComplete on '{_owner.Name}': {ex.Message}"); }
        }
        if (DestroyOnComplete && !_owner.IsDestroyed) EngineObject.Destroy(_owner);
    }

    /// <summary>The material of this frame's draw: the sprite shader with the config's blend factors.</summary>
    public Material Material
    {
        get
        {
            var m = _material ??= new Material(Shader.Sprite) { Name = _kind };
            var c = Emitter.config;
            m.SetFloat(Material.BlendSrcProperty, (float)c.SourceFactor);
            m.SetFloat(Material.BlendDstProperty, (float)c.DestinationFactor);
            return m;
        }
    }

    /// <summary>The texture of this frame's draw. A picture the config carries is held from the first draw with it.</summary>
    public Texture? Texture
    {
        get
        {
            var config = Emitter.config;
            Hold(config.OwnPicture);
            return config.texture is { IsDestroyed: false } t ? t : null;
        }
    }

    /// <summary>Lets go of the carried picture: the system is gone.</summary>
    public void Release() => Hold(null);

    void Hold(EmbeddedPicture? picture)
    {
        if (ReferenceEquals(picture, _picture)) return;
        picture?.Acquire();
        _picture?.Release();
        _picture = picture;
    }

    /// <summary>The live particles as quads in the target's space, and their triangles' indices.</summary>
    public (ReadOnlyMemory<DeviceVertex> Vertices, ReadOnlyMemory<int> Indices) Mesh(in Matrix3x2 toTarget, float alpha)
    {
        // The emitter's own capacity: a script may have set any count in the config since.
        var capacity = Emitter.Capacity;
        if (_vertices.Length < capacity * 4) _vertices = new DeviceVertex[capacity * 4];
        EnsureIndices(capacity);
        var n = Emitter.WriteQuads(_vertices, toTarget, alpha);
        return (_vertices.AsMemory(0, n * 4), s_indices.AsMemory(0, n * 6));
    }

    static void EnsureIndices(int quads)
    {
        if (s_indices.Length >= quads * 6) return;
        var next = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            next[i] = v; next[i + 1] = v + 1; next[i + 2] = v + 2;
            next[i + 3] = v + 2; next[i + 4] = v + 3; next[i + 5] = v;
        }
        s_indices = next;
    }
}
