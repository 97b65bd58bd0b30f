using System.Collections;
using System.Numerics;
using Kite.Engine.Coroutines;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Platform;
using Kite.Engine.Scenes;

namespace Kite.Desktop.Demo;

/// <summary>Spawns bouncing discs from a coroutine, then hands over to the orbit scene.</summary>
public sealed class BounceSpawner : Behaviour
{
    static readonly Color[] Palette =
    [
        Color.FromBytes(255, 99, 72), Color.FromBytes(255, 206, 84), Color.FromBytes(46, 204, 113),
        Color.FromBytes(52, 152, 219), Color.FromBytes(155, 89, 182), Color.FromBytes(236, 240, 241),
    ];

    protected override void Start() => StartCoroutine(Spawn());

    IEnumerator Spawn()
    {
        var rng = new Random(7);
        for (var i = 0; i < 12; i++)
        {
            var disc = new GameObject($"Disc {i}");
            disc.Transform.SetParent(Transform);
            disc.Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 3f, 0);
            var sprite = disc.AddComponent<DemoSprite>();
            sprite.Color = Palette[i % Palette.Length];
            sprite.Size = 40 + rng.Next(40);
            var angle = rng.NextSingle() * MathF.Tau;
            sprite.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (200 + rng.Next(200));
            yield return new WaitForSeconds(0.4f);
        }
        yield return new WaitForSeconds(3f);
        SceneManager.LoadScene(DemoScenes.Second);
    }
}
