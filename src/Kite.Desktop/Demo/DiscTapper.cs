/*
 * Turns a press into a pop: it checks the interface first, then converts the pointer to world
 * space, looks for a collider there and starts two tweens on the disc found.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Tweening;
using Kite.Engine.UI.Events;

namespace Kite.Desktop.Demo;

/// <summary>A tap on a disc (and not on the interface) pops it: the topmost collider under the pointer grows and fades.</summary>
public sealed class DiscTapper : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.Main is not { } cam) return;
        if (EventSystem.Current is { } es && es.IsPointerOverGameObject()) return;
        var world = cam.ScreenToWorldPoint(Input.MousePosition);
        if (Physics2D.OverlapPoint(new Vector2(world.X, world.Y)) is not { } hit) return;
        var go = hit.GameObject;
        // Switched off at once, so a second tap during the fade cannot count the same disc again.
        hit.Enabled = false;
        // Stops the motion, so the disc grows and fades where it was hit.
        if (go.GetComponent<Bouncer>() is { } b) b.Enabled = false;
        DemoHud.Instance?.CountPop();
        var renderer = go.GetComponent<SpriteRenderer>();
        go.Transform.ScaleTo(go.Transform.LocalScale * 1.8f, 0.3f).SetEase(Ease.OutBack);
        // The fade's end destroys the object, after the 0.3 s in which it also grows.
        if (renderer is not null)
            Tweens.To(() => renderer.Color.A, a => renderer.Color = renderer.Color.WithAlpha(a), 0f, 0.3f)
                .SetTarget(renderer)
                .OnComplete(() => Destroy(go));
    }
}
