/*
 * Builds a real pack through the command line in a temporary tree, adds generated chick art to it
 * and runs the check and bundle commands on the result. PackWithChick prepares the valid pack that
 * both tests start from. The fault theory then spoils one value in one JSON file and expects both
 * commands to fail and point at it. The last test bundles the pack unchanged and loads the
 * skeleton and atlas back from the written bundle.
 */
namespace Kite.Tools.Tests;

/// <summary>kite check and kite bundle read a pack's skeletons with their atlases and name each fault as file:field.</summary>
public sealed class ArmatureCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each row, so each one damages its own copy of
    /// the pack.
    /// </summary>
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A pack from kite new with the sample chick in a bundle folder of its own.</summary>
    string PackWithChick()
    {
        // The new command has to succeed before the art is written into the bundles folder. The
        // assets.json added beside the art lists nothing, yet the art is still packed, as the
        // bundle test shows.
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", "mainapp", dir).Code);
        var art = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        Building.Art.MascotArt.AddTo(art, "chick", Kite.Engine.Mathematics.Color.White);
        var folder = Path.Combine(dir, "bundles", "chick");
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in art) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        File.WriteAllText(Path.Combine(folder, "assets.json"), """{ "assets": [] }""");
        return dir;
    }

    /// <summary>
    /// The text to replace must occur in the generated file as written. Indexes count from zero, so
    /// bone[2] is the third bone. "SubTexture[" stops before its index because the test looks for
    /// the start of the location only, and so accepts either of the two clashing pictures.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Faults() => new()
    {
        // file, text replaced, replacement, field, what the problem says
        { "chick_ske.json", "\"parent\": \"hip\"", "\"parent\": \"hips\"", "armature[0].bone[2].parent", "names the bone 'hips'" },
        { "chick_ske.json", "\"version\": \"5.5\"", "\"version\": \"2.3\"", "version", "data version 5.x" },
        { "chick_ske.json", "\"playTimes\": 1", "\"playTimes\": -1", "armature[0].animation[1].playTimes", "between 0 and" },
        { "chick_ske.json", "\"path\": \"scarf\"", "\"path\": \"shawl\"", "armature[0].skin[0] slot 'scarf' display[0]", "the picture 'shawl'" },
        { "chick_tex.json", "\"width\": 256", "\"width\": 512", "width", "its image is 256x256" },
        { "chick_tex.json", "\"name\": \"foot\"", "\"name\": \"body\"", "SubTexture[", "is used by two pictures" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_a_skeleton_or_atlas_is_named_as_file_and_field(string file, string from, string to, string field, string says)
    {
        var dir = PackWithChick();
        // The untouched pack must pass first; otherwise a later failure might not come from the
        // edit.
        var clean = KiteCli.Run("check", dir);
        Assert.True(clean.Code == 0, clean.Out);
        var path = Path.Combine(dir, "bundles", "chick", file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is absent. This stops a row whose search text no
        // longer fits the art, instead of leaving a puzzling exit code further down.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));

        var r = KiteCli.Run("check", dir);
        Assert.Equal(1, r.Code);
        Assert.Contains($"{path}:{field}", r.Out);
        Assert.Contains(says, r.Out);

        // Bundling must refuse the same fault at the same place. Here any non-zero code will do,
        // and the message may be on either output stream.
        var bundle = KiteCli.Run("bundle", Path.Combine(dir, "bundles"), _t["out"]);
        Assert.NotEqual(0, bundle.Code);
        Assert.Contains($"{path}:{field}", bundle.Err + bundle.Out);
    }

    [Fact]
    public void Bundle_packs_the_three_files_under_their_names()
    {
        var dir = PackWithChick();
        Assert.Equal(0, KiteCli.Run("bundle", Path.Combine(dir, "bundles"), _t["out"]).Code);
        var bundle = Kite.Engine.Assets.AssetBundle.Read(File.ReadAllBytes(Path.Combine(_t["out"], "chick.unity3d")), "chick");
        // Sorting makes the check independent of the order in the bundle. Two entries share the
        // name chick_tex and differ only in kind; "text" sorts before "texture" because it is a
        // prefix of it.
        Assert.Equal(["chick_ske:text", "chick_tex:text", "chick_tex:texture"],
            bundle.Entries.Select(e => $"{e.Name}:{e.Kind}").Order(StringComparer.Ordinal));
        var (skeleton, atlas) = Kite.Engine.Bones2D.ArmatureLibrary.Load(bundle, "chick");
        // The animations aren't sorted, so their order has to survive packing as well. Find(null)
        // asks for an armature without naming one.
        Assert.Equal(["idle", "wave", "cheer"], skeleton.Find(null)!.Animations.Select(a => a.Name));
        Assert.True(atlas.Get("wing")!.Rotated);
    }
}
