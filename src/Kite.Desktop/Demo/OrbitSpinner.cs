/*
 * Builds eight arms under one object, each with a disc at its end, and turns only the parent, so
 * the hierarchy carries the discs round. A coroutine passes the colours along the discs once a
 * second and then loads the first scene again. Discs can vanish meanwhile, as DiscTapper destroys
 * those that are tapped.
 */
using System.Collections;
using System.Numerics;
using Kite.Engine.Coroutines;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using Kite.Engine.Scenes;

namespace Kite.Desktop.Demo;

/// <summary>Discs orbit the centre through the transform hierarchy; their colours step round on a timer.</summary>
public sealed class OrbitSpinner : Behaviour
{
    readonly List<SpriteRenderer> _discs = [];

    protected override void Awake()
    {
        var disc = DemoArt.Disc();
        for (var i = 0; i < 8; i++)
        {
            var arm = new GameObject($"Arm {i}");
            arm.Transform.SetParent(Transform, worldPositionStays: false);
            // Arms stand 45 degrees apart; with the growing distance below, from 1.2 to 2.95, the
            // discs form a spiral.
            arm.Transform.LocalEulerAngles = new Vector3(0, 0, i * 45);
            var go = new GameObject("Disc");
            go.Transform.SetParent(arm.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = new Vector3(1.2f + 0.25f * i, 0, 0);
            var s = 0.4f + 0.08f * i;
            go.Transform.LocalScale = new Vector3(s, s, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = disc;
            r.Color = Color.Lerp(Color.FromBytes(52, 152, 219), Color.FromBytes(255, 99, 72), i / 7f);
            r.SortingOrder = i;
            go.AddComponent<CircleCollider2D>().Radius = disc.Size.X / 2;
            _discs.Add(r);
        }
    }

    protected override void Start() => StartCoroutine(CycleColours());

    /// <summary>
    /// Derived from the clock instead of added up, so no error builds up: 40 degrees a second is a
    /// turn in 9 s, and at 10 s the angle is 400 % 360 = 40.
    /// </summary>
    protected override void Update() =>
        Transform.LocalEulerAngles = new Vector3(0, 0, Time.TimeSinceStart * 40f % 360f);

    IEnumerator CycleColours()
    {
        // Twelve rounds of one second match the time the display's bar takes to fill.
        for (var round = 0; round < (int)BounceSpawner.SceneSeconds; round++)
        {
            yield return new WaitForSeconds(1f);
            var live = _discs.Where(d => !d.IsDestroyed).ToList();
            // With fewer than two discs there is nothing to pass on, but the round still counts,
            // so the scene ends on time.
            if (live.Count < 2) continue;
            var first = live[0].Color;
            // Each disc keeps its own alpha, so a popped disc goes on fading. The first colour was
            // saved above because this loop overwrites it.
            for (var i = 0; i < live.Count - 1; i++) live[i].Color = live[i + 1].Color.WithAlpha(live[i].Color.A);
            live[^1].Color = first.WithAlpha(live[^1].Color.A);
        }
        SceneManager.LoadScene(DemoScenes.First);
    }
}
