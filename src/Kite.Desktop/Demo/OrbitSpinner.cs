using System.Collections;
using System.Numerics;
using Kite.Engine.Coroutines;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Engine.Scenes;

namespace Kite.Desktop.Demo;

/// <summary>Children orbit the screen centre through the transform hierarchy; colours cycle on a timer.</summary>
public sealed class OrbitSpinner : Behaviour
{
    readonly List<DemoSprite> _discs = [];

    protected override void Awake()
    {
        Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        for (var i = 0; i < 8; i++)
        {
            var arm = new GameObject($"Arm {i}");
            arm.Transform.SetParent(Transform, worldPositionStays: false);
            arm.Transform.LocalEulerAngles = new Vector3(0, 0, i * 45);
            var disc = new GameObject("Disc");
            disc.Transform.SetParent(arm.Transform, worldPositionStays: false);
            disc.Transform.LocalPosition = new Vector3(100 + 25 * i, 0, 0);
            var s = disc.AddComponent<DemoSprite>();
            s.Size = 30 + 6 * i;
            s.Color = Color.Lerp(Color.FromBytes(52, 152, 219), Color.FromBytes(255, 99, 72), i / 7f);
            _discs.Add(s);
        }
    }

    protected override void Start() => StartCoroutine(CycleColours());

    protected override void Update() =>
        Transform.LocalEulerAngles = new Vector3(0, 0, Time.TimeSinceStart * 40f % 360f);

    IEnumerator CycleColours()
    {
        for (var round = 0; round < 6; round++)
        {
            yield return new WaitForSeconds(1f);
            var first = _discs[0].Color;
            for (var i = 0; i < _discs.Count - 1; i++) _discs[i].Color = _discs[i + 1].Color;
            _discs[^1].Color = first;
        }
        SceneManager.LoadScene(DemoScenes.First);
    }
}
