namespace Kite.Engine.Bones2D;

/// <summary>
/// Checks a skeleton with its atlas as the content tool sees them before packing: each file readable, and every
/// picture a display names present in the atlas. Problems name the file and the field.
/// </summary>
public static class ArmatureFiles
{
    /// <param name="atlas">The atlas JSON, or null when the bundle has none.</param>
    /// <param name="imageSize">The atlas image's size, or null when the bundle has no image.</param>
    public static List<BonesFormatException> Check(ReadOnlyMemory<byte> skeleton, string skeletonFile,
        ReadOnlyMemory<byte>? atlas, string atlasFile, (int Width, int Height)? imageSize)
    {
        var problems = new List<BonesFormatException>();
        SkeletonData? data = null;
        TextureFrames? frames = null;
        try { data = SkeletonReader.Read(skeleton, skeletonFile); }
        catch (BonesFormatException ex) { problems.Add(ex); }
        if (atlas is not { } a) problems.Add(new BonesFormatException(atlasFile, "", "the atlas JSON that goes with the skeleton is missing"));
        else
        {
            try { frames = TextureFrames.Read(a, atlasFile, imageSize?.Width ?? 0, imageSize?.Height ?? 0); }
            catch (BonesFormatException ex) { problems.Add(ex); }
            if (imageSize is null) problems.Add(new BonesFormatException(atlasFile, "imagePath", "the atlas image (a PNG of the same name) is missing"));
            else if (frames is not null && (frames.Width != imageSize.Value.Width || frames.Height != imageSize.Value.Height))
                problems.Add(new BonesFormatException(atlasFile, "width",
                    $"the atlas is {frames.Width}x{frames.Height} but its image is {imageSize.Value.Width}x{imageSize.Value.Height}"));
        }
        if (data is null || frames is null) return problems;
        for (var ai = 0; ai < data.Armatures.Count; ai++)
        {
            var arm = data.Armatures[ai];
            for (var si = 0; si < arm.Skins.Count; si++)
                foreach (var (slot, displays) in arm.Skins[si].Displays)
                    for (var di = 0; di < displays.Count; di++)
                        if (displays[di].Kind is DisplayKind.Image or DisplayKind.Mesh && frames.Get(displays[di].Path) is null)
                            problems.Add(new BonesFormatException(skeletonFile,
                                $"armature[{ai}].skin[{si}] slot '{arm.Slots[slot].Name}' display[{di}]",
                                $"shows the picture '{displays[di].Path}', which {atlasFile} does not have"));
        }
        return problems;
    }
}
