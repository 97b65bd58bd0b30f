namespace Kite.Engine.Graphics;

/// <summary>Columns x0..x1 and rows y0..y1 (exclusive ends) of a top-row-first image; empty when either span is.</summary>
internal readonly record struct PixelBounds(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelBounds Empty = new(0, 0, 0, 0);

    public static PixelBounds Whole(PixelImage image) => new(0, 0, image.Width, image.Height);

    public bool IsEmpty => X0 >= X1 || Y0 >= Y1;

    public PixelBounds Intersect(PixelBounds o) =>
        new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public PixelBounds Union(PixelBounds o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}
