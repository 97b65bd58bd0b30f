namespace Kite.Engine.Bones2D;

/// <summary>A slot's colour: multipliers 0..1 per channel (the file writes percents) and offsets added after them
/// (-1..1; the file writes -255..255). Drawing adds the positive colour offsets where the picture is and darkens
/// the channel of a negative one by its share (exact for a channel at full strength); the alpha offset is not
/// drawn, as it would fill the picture's clear pixels.</summary>
public readonly record struct SlotColor(float A, float R, float G, float B, float OffsetA, float OffsetR, float OffsetG, float OffsetB)
{
    public static readonly SlotColor White = new(1, 1, 1, 1, 0, 0, 0, 0);

    public static SlotColor Lerp(in SlotColor a, in SlotColor b, float t) => new(
        a.A + (b.A - a.A) * t, a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t,
        a.OffsetA + (b.OffsetA - a.OffsetA) * t, a.OffsetR + (b.OffsetR - a.OffsetR) * t,
        a.OffsetG + (b.OffsetG - a.OffsetG) * t, a.OffsetB + (b.OffsetB - a.OffsetB) * t);
}
