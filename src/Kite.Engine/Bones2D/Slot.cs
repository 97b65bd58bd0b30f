using Kite.Engine.Mathematics;

namespace Kite.Engine.Bones2D;

/// <summary>A slot of a placed armature, for scripts: which display it shows, its colour, swapping its picture.</summary>
public sealed class Slot
{
    internal Slot(Armature armature, int index)
    {
        Armature = armature;
        Index = index;
    }

    /// <summary>The character the slot belongs to.</summary>
    public Armature Armature { get; }
    internal int Index { get; }

    ArmatureInstance I => Armature.Instance;

    /// <summary>The slot's name.</summary>
    public string Name => I.Data.Slots[Index].Name;

    /// <summary>The bone the slot hangs on.</summary>
    public Bone Bone => Armature.GetBone(I.Data.Slots[Index].Bone)!;

    /// <summary>The display shown (-1: none). Setting it holds that display over the animation's choice until
    /// <see cref="ClearDisplayOverride"/>.</summary>
    public int DisplayIndex
    {
        get
        {
            I.EnsurePose();
            return I.CurrentDisplayIndex(Index);
        }
        set
        {
            I.DisplayOverride[Index] = value;
            I.MarkDirty();
        }
    }

    /// <summary>Takes back a picture a script chose; the animation's shows again.</summary>
    public void ClearDisplayOverride()
    {
        I.DisplayOverride[Index] = null;
        I.MarkDirty();
    }

    /// <summary>The name of the display shown, or null.</summary>
    public string? DisplayName
    {
        get
        {
            I.EnsurePose();
            return I.DisplayOf(Index)?.Name;
        }
    }

    /// <summary>How many pictures the slot can show.</summary>
    public int DisplayCount => I.Skin?.For(Index).Count ?? 0;

    /// <summary>Shows the slot's display of that name (of the current skin); false when it has none.</summary>
    public bool SetDisplay(string name)
    {
        var displays = I.Skin?.For(Index) ?? [];
        for (var i = 0; i < displays.Count; i++)
            if (displays[i].Name == name)
            {
                DisplayIndex = i;
                return true;
            }
        return false;
    }

    /// <summary>Shows another picture of the atlas in place of the display's own (it keeps the display's place,
    /// pivot and mesh); false when the atlas has no picture of that name.</summary>
    public bool SwapPicture(string pictureName)
    {
        if (I.Atlas?.Get(pictureName) is not { } frame) return false;
        I.Swapped[Index] = frame;
        I.MarkDirty();
        return true;
    }

    /// <summary>Shows the slot's own picture again after another was put in.</summary>
    public void RestorePicture()
    {
        I.Swapped[Index] = null;
        I.MarkDirty();
    }

    /// <summary>The picture drawn now, or null.</summary>
    public TextureFrame? Picture
    {
        get
        {
            I.EnsurePose();
            return I.Swapped[Index] ?? (I.DisplayOf(Index) is { Kind: DisplayKind.Image or DisplayKind.Mesh } d ? I.Atlas?.Get(d.Path) : null);
        }
    }

    /// <summary>Whether the slot is drawn.</summary>
    public bool Visible
    {
        get => !I.Hidden[Index];
        set
        {
            I.Hidden[Index] = !value;
            I.MarkDirty();
        }
    }

    /// <summary>The colour it is drawn with (multipliers): the animation's, or one set here, which holds over the
    /// animation's until <see cref="ClearColorOverride"/> (a costume of another colour).</summary>
    public Color Color
    {
        get
        {
            I.EnsurePose();
            var c = I.ColorOf(Index);
            return new Color(c.R, c.G, c.B, c.A);
        }
        set
        {
            I.ColorOverride[Index] = SlotColor.White with { R = value.R, G = value.G, B = value.B, A = value.A };
            I.MarkDirty();
        }
    }

    /// <summary>Takes back a colour a script set; the animation's colour shows again.</summary>
    public void ClearColorOverride()
    {
        I.ColorOverride[Index] = null;
        I.MarkDirty();
    }

    public override string ToString() => $"Slot {Name}";
}
