using System.Collections;
using Kite.Engine.Core;
using Kite.Engine.Coroutines;
using Kite.Engine.UI;

namespace Kite.Host.Layout;

/// <summary>
/// Scales a sprite layer like an interface canvas, so that sprites and interface stay the same size on every
/// screen: a canvas unit is a pixel and a sprite unit 100 pixels, hence the factor 100.
/// </summary>
public sealed class Native2DLayerScaler : Behaviour
{
    /// <summary>The canvas scaler whose scale the layer follows.</summary>
    public CanvasScaler? referenceCanvas;

    protected override void Start() => StartCoroutine(Scale());

    IEnumerator Scale()
    {
        Apply();
        // The scaler sets the canvas's scale during the frame; take it again once it has.
        yield return new WaitForEndOfFrame();
        Apply();
    }

    void Apply()
    {
        if (referenceCanvas is not { IsDestroyed: false } r) return;
        Transform.LocalScale = r.Transform.LocalScale * 100f;
    }
}
