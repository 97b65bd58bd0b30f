using System.Numerics;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.UI;

namespace Kite.Engine.Bones2D;

/// <summary>
/// A bone-animated character on an object: plays its animations each frame by game time, tells listeners its
/// events in order, and hands its triangles to the object's <see cref="SpriteMesh"/> (world) or
/// <see cref="UIMesh"/> (canvas). Armature space is the editor's: pixels with y down; in the world 100 pixels
/// make a unit, on a canvas a pixel is a canvas unit.
/// </summary>
public sealed class Armature : Behaviour
{
    readonly ArmatureMesh _mesh = new();
    readonly Dictionary<string, List<Action<AnimEvent>>> _listeners = new(StringComparer.Ordinal);
    Bone?[] _bones = [];
    Slot?[] _slots = [];
    ArmatureInstance? _instance;
    int _meshVersion = -1;
    Matrix3x2 _meshMatrix;
    Color _tint = Color.White;
    bool _flipX, _flipY;
    AnimEvent[] _dispatch = [];
    bool _warnedTruncated;

    /// <summary>Places an armature of a bundle's skeleton in the world (a new object with a
    /// <see cref="SpriteMesh"/>). <paramref name="armatureName"/> null takes the file's first.</summary>
    public static Armature Create(AssetBundle bundle, string dataName, string? armatureName = null, Transform? parent = null)
    {
        var (skeleton, atlas) = ArmatureLibrary.Load(bundle, dataName);
        var data = Find(skeleton, armatureName, dataName);
        var go = new GameObject(data.Name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var armature = go.AddComponent<Armature>();
        armature.Setup(skeleton, data, atlas, Rendering.Sprite.DefaultPixelsPerUnit);
        go.AddComponent<SpriteMesh>();
        return armature;
    }

    /// <summary>Places one on a canvas, under <paramref name="parent"/> (a new object with a <see cref="UIMesh"/>).</summary>
    public static Armature CreateUI(AssetBundle bundle, string dataName, string? armatureName, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var (skeleton, atlas) = ArmatureLibrary.Load(bundle, dataName);
        var data = Find(skeleton, armatureName, dataName);
        var go = new GameObject(data.Name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        var armature = go.AddComponent<Armature>();
        armature.Setup(skeleton, data, atlas, 1f);
        go.AddComponent<UIMesh>();
        return armature;
    }

    static ArmatureData Find(SkeletonData skeleton, string? name, string dataName) =>
        skeleton.Find(name) ?? throw new ArgumentException(
            $"The skeleton '{dataName}' has no armature '{name}' (it has: {string.Join(", ", skeleton.Armatures.Select(a => a.Name))}).", nameof(name));

    /// <summary>Gives the component its armature (what <see cref="Create"/> does after reading the files).</summary>
    public void Setup(SkeletonData skeleton, ArmatureData data, TextureFrames? atlas, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        _instance = new ArmatureInstance(skeleton, data, atlas);
        _bones = new Bone?[data.Bones.Count];
        _slots = new Slot?[data.Slots.Count];
        PixelsPerUnit = pixelsPerUnit;
        _meshVersion = -1;
    }

    internal ArmatureInstance Instance => _instance ?? throw new InvalidOperationException($"The armature on '{Name}' has not been set up.");

    /// <summary>False until it has been given an armature.</summary>
    public bool IsReady => _instance is not null;

    /// <summary>The name of the armature in its file.</summary>
    public string ArmatureName => Instance.Data.Name;

    /// <summary>Armature pixels per unit of the object's space.</summary>
    public float PixelsPerUnit { get; private set; } = 100;

    /// <summary>The atlas of the character's pictures.</summary>
    public TextureFrames? Atlas => Instance.Atlas;

    // Playing

    /// <summary>How fast the animations play: 1 normal, 0 stopped.</summary>
    public float TimeScale { get => Instance.Player.TimeScale; set => Instance.Player.TimeScale = value; }

    /// <summary>Holds the animation where it is.</summary>
    public bool Paused { get => Instance.Player.Paused; set => Instance.Player.Paused = value; }

    /// <summary>The names of the character's animations.</summary>
    public string[] AnimationNames => Instance.Data.Animations.Select(a => a.Name).ToArray();

    /// <summary>Whether the character has an animation of that name.</summary>
    public bool HasAnimation(string name) => Instance.Data.Animation(name) is not null;

    /// <summary>The newest animation's name, or null.</summary>
    public string? CurrentAnimation => Instance.Player.Current?.Name;

    /// <summary>Seconds into the current animation's loop.</summary>
    public float CurrentTime => Instance.Player.Current?.CurrentTime ?? 0;

    /// <summary>Whether an animation plays now.</summary>
    public bool IsPlaying => Instance.Player.Current is { IsPlaying: true };

    /// <summary>Whether the current animation has played all its times.</summary>
    public bool IsComplete => Instance.Player.Current is { IsComplete: true };

    /// <summary>Plays from the start; <paramref name="playTimes"/> -1 takes the animation's own, 0 loops for ever.
    /// False when there is no such animation.</summary>
    public bool Play(string name, int playTimes = -1) => Begun(Instance.Player.Play(name, playTimes), name);

    /// <summary>Crossfades into the animation over <paramref name="fadeTime"/> seconds.</summary>
    public bool FadeIn(string name, float fadeTime, int playTimes = -1) => Begun(Instance.Player.FadeIn(name, fadeTime, playTimes), name);

    /// <summary>Plays the animation from that second on; <c>playTimes</c> -1 takes the animation's own, 0 loops for ever. False when there is no such animation.</summary>
    public bool GotoAndPlay(string name, float time, int playTimes = -1) => Begun(Instance.Player.GotoAndPlay(name, time, playTimes), name);

    /// <summary>Shows the animation's pose at that second and stops. False when there is no such animation.</summary>
    public bool GotoAndStop(string name, float time) => Begun(Instance.Player.GotoAndStop(name, time), name);

    /// <summary>Stops the animation where it is.</summary>
    public void Stop() => Instance.Player.Stop();

    bool Begun(AnimationState? state, string name)
    {
        Instance.MarkDirty();
        if (state is not null) return true;
        Log.Warning($"Armature '{ArmatureName}' has no animation '{name}' (it has: {string.Join(", ", AnimationNames)}).");
        return false;
    }

    // Events

    /// <summary>Called for every event (<see cref="AnimEvent"/>'s types), after the listeners of its type.</summary>
    public Action<AnimEvent>? OnEvent { get; set; }

    /// <summary>Calls the function with each animation event of that type (<c>Zel_Bones2D.AnimEvent.COMPLETE</c> …).</summary>
    public void AddEventListener(string type, Action<AnimEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.TryGetValue(type, out var list)) _listeners[type] = list = [];
        list.Add(listener);
    }

    /// <summary>Removes every function listening to events of that type.</summary>
    public void RemoveEventListeners(string type) => _listeners.Remove(type);

    // Parts

    /// <summary>The names of the character's bones.</summary>
    public string[] BoneNames => Instance.Data.Bones.Select(b => b.Name).ToArray();
    /// <summary>The names of the character's slots.</summary>
    public string[] SlotNames => Instance.Data.Slots.Select(s => s.Name).ToArray();
    /// <summary>The names of the character's skins.</summary>
    public string[] SkinNames => Instance.Data.Skins.Select(s => s.Name).ToArray();

    /// <summary>The bone of that name, or nil.</summary>
    public Bone? GetBone(string name) => Instance.Data.BoneIndex(name) is var i and >= 0 ? GetBone(i) : null;

    internal Bone GetBone(int index) => _bones[index] ??= new Bone(this, index);

    /// <summary>The slot of that name, or nil.</summary>
    public Slot? GetSlot(string name) => Instance.Data.SlotIndex(name) is var i and >= 0 ? _slots[i] ??= new Slot(this, i) : null;

    /// <summary>The skin shown, or nil.</summary>
    public string? SkinName => Instance.Skin?.Name;

    /// <summary>Shows the displays of another skin (a costume); false when there is none of that name.</summary>
    public bool SetSkin(string name) => Instance.SetSkin(name);

    /// <summary>How strongly an IK constraint pulls (0 not at all, 1 fully); false when there is none of that name.</summary>
    public bool SetIkWeight(string name, float weight)
    {
        var iks = Instance.Data.Iks;
        for (var i = 0; i < iks.Count; i++)
            if (iks[i].Name == name)
            {
                Instance.Pose.IkWeights[i] = float.IsFinite(weight) ? Math.Clamp(weight, 0, 1) : 0;
                Instance.MarkDirty();
                return true;
            }
        return false;
    }

    /// <summary>Multiplies every slot's colour.</summary>
    public Color Color
    {
        get => _tint;
        set { _tint = value; Instance.MarkDirty(); }
    }

    /// <summary>Mirrors the armature about its origin.</summary>
    public bool FlipX
    {
        get => _flipX;
        set { _flipX = value; Instance.MarkDirty(); }
    }

    /// <summary>Draws the character upside down.</summary>
    public bool FlipY
    {
        get => _flipY;
        set { _flipY = value; Instance.MarkDirty(); }
    }

    /// <summary>The slot drawn topmost at a world point (or, on a canvas, a point of the canvas's world space), or null.</summary>
    public string? HitTest(Vector3 worldPoint)
    {
        var mesh = EnsureMesh();
        var local = Transform.InverseTransformPoint(worldPoint);
        return mesh.HitTest(new Vector2(local.X, local.Y)) is { } part ? part.Armature.Data.Slots[part.Slot].Name : null;
    }

    /// <summary>The topmost slot whose bounding box (a display of kind boundingBox, shown now) holds the world point,
    /// or null: hit areas the author drew, which need not follow the pictures.</summary>
    public string? HitBox(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        if (!Matrix3x2.Invert(ArmatureToLocal, out var toArmature)) return null;
        var s = Instance.BoxAt(Vector2.Transform(new Vector2(local.X, local.Y), toArmature));
        return s >= 0 ? Instance.Data.Slots[s].Name : null;
    }

    // Frame

    protected override void Update()
    {
        if (_instance is null) return;
        var events = _instance.Advance(Runtime.Time.DeltaTime);
        if (events.Count == 0) return;
        // Listeners may start other animations, which reuses the player's list.
        if (_dispatch.Length < events.Count) _dispatch = new AnimEvent[events.Count];
        var n = events.Count;
        for (var i = 0; i < n; i++) _dispatch[i] = events[i];
        for (var i = 0; i < n; i++)
        {
            var e = _dispatch[i];
            _dispatch[i] = null!;
            e.Armature = this;
            if (IsDestroyed) break;
            Tell(e);
        }
    }

    void Tell(AnimEvent e)
    {
        if (_listeners.TryGetValue(e.Type, out var list))
            foreach (var listener in list.ToArray()) Call(listener, e);
        if (OnEvent is { } all) Call(all, e);
    }

    void Call(Action<AnimEvent> listener, AnimEvent e)
    {
        try { listener(e); }
        catch (Exception ex) { Log.Exception(ex, $"Armature '{ArmatureName}' {e.Type} listener"); }
    }

    /// <summary>The armature's triangles in the object's local space, built again when anything changed.</summary>
    public ArmatureMesh EnsureMesh()
    {
        var instance = Instance;
        var m = ArmatureToLocal;
        if (_meshVersion != instance.Version || m != _meshMatrix)
        {
            _mesh.Build(instance, m, _tint);
            if (_mesh.Truncated && !_warnedTruncated)
            {
                _warnedTruncated = true;
                Log.Warning($"Armature '{ArmatureName}' shows more than {ArmatureMesh.MaxVertices} vertices; the slots past them are not drawn.");
            }
            _meshVersion = instance.Version;
            _meshMatrix = m;
        }
        return _mesh;
    }

    /// <summary>Armature space (pixels, y down) to the object's local space (y up).</summary>
    Matrix3x2 ArmatureToLocal => Matrix3x2.CreateScale((_flipX ? -1 : 1) / PixelsPerUnit, (_flipY ? 1 : -1) / PixelsPerUnit);

    /// <summary>A point of armature space in world space.</summary>
    internal Vector3 ArmatureToWorld(Vector2 p) => Transform.TransformPoint(new Vector3(Vector2.Transform(p, ArmatureToLocal), 0));
}
