namespace Kite.Engine.Physics;

/// <summary>Which of the 32 object layers a query sees: bit n stands for layer n.</summary>
/// <param name="Value">The bits: `1` is layer 0, `2 ^ n` layer n, -1 every layer.</param>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Layer 2 is left out of ray casts by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;
    /// <summary>Every layer but "Ignore Raycast" (2): what ray casts see by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The mask of every layer.</summary>
    public static LayerMask All => new(AllLayers);

    /// <summary>Whether the mask has that layer (0 to 31).</summary>
    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of these layers: <c>Engine.LayerMask.Of(0, 8).Value</c>.</summary>
    public static LayerMask Of(params int[] layers)
    {
        var v = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), "A layer is a number from 0 to 31.");
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}
