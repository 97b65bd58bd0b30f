using Kite.Engine.Runtime;

namespace Kite.Engine.Rendering;

/// <summary>
/// The shaders one engine knows by name: the built-in programs and those made from source. Shaders are found by
/// name from materials and bundles of that engine only.
/// </summary>
internal sealed class ShaderLibrary
{
    readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);
    Shader? _sprite, _ui, _unlit;

    public static ShaderLibrary For(EngineRuntime runtime) => runtime.GetSystem(static _ => new ShaderLibrary());

    /// <summary>The running engine's library; null where no engine runs (the content tool reads shaders too).</summary>
    public static ShaderLibrary? Current => EngineRuntime.CurrentOrNull is { } r ? For(r) : null;

    public Shader Sprite => _sprite is { IsDestroyed: false } ? _sprite : _sprite = Shader.MakeSprite();
    public Shader UI => _ui is { IsDestroyed: false } ? _ui : _ui = Shader.MakeUI();
    public Shader Unlit => _unlit is { IsDestroyed: false } ? _unlit : _unlit = Shader.MakeUnlit();

    public void Add(Shader shader)
    {
        lock (_byName) _byName[shader.Name] = shader;
    }

    public void Remove(Shader shader)
    {
        lock (_byName)
            if (_byName.TryGetValue(shader.Name, out var s) && ReferenceEquals(s, shader)) _byName.Remove(shader.Name);
    }

    public Shader? Find(string name)
    {
        lock (_byName) return _byName.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;
    }
}
