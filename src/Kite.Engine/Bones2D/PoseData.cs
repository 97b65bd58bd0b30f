namespace Kite.Engine.Bones2D;

/// <summary>A bone's placement as scripts read or nudge it: pixels of armature space (y down, as the editor
/// draws), degrees, scales.</summary>
public sealed class PoseData
{
    /// <summary>The offset along x.</summary>
    public float X { get; set; }
    /// <summary>The offset along y.</summary>
    public float Y { get; set; }
    /// <summary>The turn, in degrees.</summary>
    public float Rotation { get; set; }
    /// <summary>The skew, in degrees.</summary>
    public float Skew { get; set; }
    /// <summary>The scale along x.</summary>
    public float ScaleX { get; set; } = 1;
    /// <summary>The scale along y.</summary>
    public float ScaleY { get; set; } = 1;

    internal void Set(in Transform2D t)
    {
        X = t.X;
        Y = t.Y;
        Rotation = t.SkewY;
        Skew = t.SkewX - t.SkewY;
        ScaleX = t.ScaleX;
        ScaleY = t.ScaleY;
    }

    internal bool IsIdentity => X == 0 && Y == 0 && Rotation == 0 && Skew == 0 && ScaleX == 1 && ScaleY == 1;

    public override string ToString() => $"({X:0.###}, {Y:0.###}) rot {Rotation:0.###} skew {Skew:0.###} scale {ScaleX:0.###}x{ScaleY:0.###}";
}
