namespace Kite.Engine.Bones2D;

/// <summary>A bone's placement as scripts read or nudge it: pixels of armature space (y down, as the editor
/// draws), degrees, scales.</summary>
public sealed class PoseData
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float Skew { get; set; }
    public float ScaleX { get; set; } = 1;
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
