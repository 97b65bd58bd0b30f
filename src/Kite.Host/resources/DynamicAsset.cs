using System.Collections;
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Networking;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Resources;

/// <summary>
/// Sprites made at run time for one owner object, from textures the scripts hold, pictures the resource manager
/// loads or pictures from the web. They live as long as the owner: destroying it releases them (the pictures
/// this component loaded with them), so a screen that goes away frees what it fetched.
/// </summary>
public sealed class DynamicAsset : Behaviour
{
    const string LogTag = "DynamicAsset>> ";
    readonly List<(Sprite Sprite, bool OwnsTexture)> _made = [];

    /// <summary>The owner's component, added on first use.</summary>
    public static DynamicAsset Get(GameObject owner) => owner.GetComponent<DynamicAsset>() ?? owner.AddComponent<DynamicAsset>();

    /// <summary>Sprites alive for this owner.</summary>
    public int Count => _made.Count(m => !m.Sprite.IsDestroyed);

    /// <summary>A sprite over the whole texture (the texture stays the caller's).</summary>
    public Sprite CreateSprite(Texture2D texture, float pivotX = 0.5f, float pivotY = 0.5f, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit) =>
        CreateSprite(texture, new Rect(0, 0, texture.Width, texture.Height), pivotX, pivotY, pixelsPerUnit);

    /// <summary>A sprite over a part of the texture, in pixels from its bottom left.</summary>
    public Sprite CreateSprite(Texture2D texture, Rect rect, float pivotX = 0.5f, float pivotY = 0.5f, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Track(MakeSprite(texture, rect, pivotX, pivotY, pixelsPerUnit), ownsTexture: false);
    }

    /// <summary>Loads a picture through the resource manager (installed content first, then packaged data) and
    /// calls back with its sprite; nothing is called back once the owner is gone.</summary>
    public void LoadSprite(string url, Action<Sprite>? onLoaded, Action<string>? onFailed = null, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        ResManager.Instance.LoadTexture2DFromStreamingAsset(url, tex => Deliver(tex, pivotX, pivotY, onLoaded),
            readOnly: true, onFailed: e => { if (!IsDestroyed) onFailed?.Invoke(e); });
    }

    /// <summary>Fetches a picture from the web (or a file:// address) and calls back with its sprite.</summary>
    public void LoadSpriteFromWeb(string url, Action<Sprite>? onLoaded, Action<string>? onFailed = null, float pivotX = 0.5f, float pivotY = 0.5f) =>
        StartCoroutine(Fetch(AppFiles.ResolveUrl(url), pivotX, pivotY, onLoaded, onFailed));

    /// <summary>Loads the picture and shows it on the renderer when it arrives.</summary>
    public void LoadInto(SpriteRenderer target, string url) =>
        LoadSprite(url, s => { if (!target.IsDestroyed) target.Sprite = s; });

    /// <summary>Releases one sprite made here (and its picture, when this component loaded it).</summary>
    public void Release(Sprite? sprite)
    {
        var i = _made.FindIndex(m => ReferenceEquals(m.Sprite, sprite));
        if (i < 0) return;
        Free(_made[i]);
        _made.RemoveAt(i);
    }

    /// <summary>Frees every sprite made for the owner, and the pictures loaded with them.</summary>
    public void ReleaseAll()
    {
        foreach (var m in _made) Free(m);
        _made.Clear();
    }

    protected override void OnDestroy() => ReleaseAll();

    IEnumerator Fetch(string url, float pivotX, float pivotY, Action<Sprite>? onLoaded, Action<string>? onFailed)
    {
        using var request = WebRequest.Get(url);
        yield return request.Send();
        string? error = request.Error;
        Texture2D? tex = null;
        if (error is null)
        {
            tex = request.Buffer?.Data is { } data ? Texture2D.FromImageBytes(data, Path.GetFileNameWithoutExtension(url.Split('?')[0])) : null;
            if (tex is null) error = "not a picture";
        }
        if (error is not null)
        {
            EngineLog.Warning(LogTag + $"{url}: {error}");
            onFailed?.Invoke(error);
            yield break;
        }
        Deliver(tex!, pivotX, pivotY, onLoaded);
    }

    void Deliver(Texture2D tex, float pivotX, float pivotY, Action<Sprite>? onLoaded)
    {
        if (IsDestroyed)
        {
            Destroy(tex); // the owner went away while the picture was on its way
            return;
        }
        var sprite = Track(MakeSprite(tex, new Rect(0, 0, tex.Width, tex.Height), pivotX, pivotY, Sprite.DefaultPixelsPerUnit), ownsTexture: true);
        onLoaded?.Invoke(sprite);
    }

    static Sprite MakeSprite(Texture2D texture, Rect rect, float pivotX, float pivotY, float ppu)
    {
        var s = Sprite.Create(texture, rect, new Vector2(pivotX, pivotY), ppu);
        s.Name = texture.Name;
        return s;
    }

    Sprite Track(Sprite s, bool ownsTexture)
    {
        _made.Add((s, ownsTexture));
        return s;
    }

    static void Free((Sprite Sprite, bool OwnsTexture) m)
    {
        if (m.OwnsTexture && !m.Sprite.Texture.IsDestroyed) Destroy(m.Sprite.Texture);
        if (!m.Sprite.IsDestroyed) Destroy(m.Sprite);
    }
}
