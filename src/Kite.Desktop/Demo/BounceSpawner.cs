/*
 * Fills the first demo scene from one coroutine: every 0.4 s it builds a disc with a sprite, a
 * collider and a Bouncer, then waits out the scene's time and loads the orbit scene. The collider
 * is what DiscTapper finds under a tap.
 */
using System.Collections;
using System.Numerics;
using Kite.Engine.Coroutines;
using Kite.Engine.Core;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Scenes;

namespace Kite.Desktop.Demo;

/// <summary>Spawns bouncing discs from a coroutine, then hands over to the orbit scene.</summary>
public sealed class BounceSpawner : Behaviour
{
    /// <summary>
    /// Also sets the time DemoHud's bar takes to fill and the number of one-second rounds in
    /// OrbitSpinner.
    /// </summary>
    public const float SceneSeconds = 12f;

    protected override void Start() => StartCoroutine(Spawn());

    IEnumerator Spawn()
    {
        var rng = new Random(7);
        var disc = DemoArt.Disc();
        for (var i = 0; i < 12; i++)
        {
            var go = new GameObject($"Disc {i}");
            go.Transform.SetParent(Transform);
            go.Transform.Position = new Vector3(0, 2.5f, 0);
            var size = 0.6f + rng.NextSingle() * 0.6f;
            go.Transform.LocalScale = new Vector3(size, size, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = disc;
            r.Color = DemoArt.Palette[i % DemoArt.Palette.Length];
            r.SortingOrder = i;
            go.AddComponent<CircleCollider2D>().Radius = disc.Size.X / 2;
            var angle = rng.NextSingle() * MathF.Tau;
            go.AddComponent<Bouncer>().Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (2f + rng.NextSingle() * 2f);
            yield return new WaitForSeconds(0.4f);
        }
        // Twelve waits of 0.4 s use 4.8 s, so 7.2 s remain; keep the 12 equal to the loop's count.
        yield return new WaitForSeconds(SceneSeconds - 12 * 0.4f);
        SceneManager.LoadScene(DemoScenes.Second);
    }
}
