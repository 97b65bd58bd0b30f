namespace Kite.Engine.Graphics;

/// <summary>A rectangle of a target in pixels from its bottom left.</summary>
internal readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    /// <summary>The covered pixels as columns x0..x1 and rows y0..y1 (exclusive ends) of a top-row-first image.</summary>
    public (int X0, int Y0, int X1, int Y1) Rows(int imageWidth, int imageHeight) =>
        (Math.Clamp(X, 0, imageWidth), Math.Clamp(imageHeight - Y - Height, 0, imageHeight),
         Math.Clamp(X + Width, 0, imageWidth), Math.Clamp(imageHeight - Y, 0, imageHeight));
}
