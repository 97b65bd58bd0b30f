using Kite.Engine.Core;

namespace Kite.Engine.Animation;

/// <summary>
/// Drives an object's animation passes. Each frame, after the updates, it runs the inverse-kinematics pass of
/// every layer whose IK pass is on (the object gets "OnAnimatorIK" with the layer index), then the root-motion
/// pass (the object gets "OnAnimatorMove"). Behaviours of the object answer those to place limbs and move the
/// object themselves. A speed of 0 stops both passes.
/// </summary>
public sealed class Animator : Behaviour
{
    bool[] _ikPass = [false];

    /// <summary>How fast the animator plays: 1 normal, 0 stopped.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the object follows its animation's root motion (scripts answering "OnAnimatorMove" take it over).</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>How many layers the animator has.</summary>
    public int LayerCount
    {
        get => _ikPass.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "An animator has at least one layer.");
            Array.Resize(ref _ikPass, value);
        }
    }

    /// <summary>Whether the layer asks for the inverse-kinematics pass (<c>OnAnimatorIK</c>).</summary>
    public bool GetIKPass(int layerIndex) => (uint)layerIndex < (uint)_ikPass.Length && _ikPass[layerIndex];

    /// <summary>Switches the layer's inverse-kinematics pass (<c>OnAnimatorIK</c>) on or off.</summary>
    public void SetIKPass(int layerIndex, bool on)
    {
        if ((uint)layerIndex >= (uint)_ikPass.Length) throw new ArgumentOutOfRangeException(nameof(layerIndex), $"The animator has {_ikPass.Length} layers.");
        _ikPass[layerIndex] = on;
    }

    protected override void LateUpdate()
    {
        if (Speed == 0f) return;
        for (var i = 0; i < _ikPass.Length; i++)
        {
            if (!_ikPass[i]) continue;
            GameObject.SendMessage("OnAnimatorIK", i);
            if (IsDestroyed || !IsActiveAndEnabled) return;
        }
        GameObject.SendMessage("OnAnimatorMove");
    }
}
