using Kite.Engine.Core;

namespace Kite.Engine.UI;

/// <summary>Fades and gates a whole branch of the interface: alpha multiplies down the tree; a group that does
/// not block ray casts makes its branch invisible to pointer events.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;

    /// <summary>Opacity of every element below, 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the elements below answer the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the elements below catch the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start afresh here: the groups above do not count.</summary>
    public bool IgnoreParentGroups { get; set; }
}
