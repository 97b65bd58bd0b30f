/*
 * Runs the command line on input that must fail and checks the exit code together with the error
 * stream. Code 1 stands for sources that are broken or missing, and code 2 for a command line that
 * is itself wrong, which also prints the usage. The source theory writes a set of sample bundles
 * and then replaces a single file, so the fault reported should be the one from its row.
 */
namespace Kite.Tools.Tests;

public sealed class BrokenSourceTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each row gives the whole new content of one file, not an edit to it. In the sprite row, a
    /// rect starting at x 40 and 32 wide ends at 72, past the 64 pixels of the sheet, and is
    /// refused for that.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        // file to break, its new content, the file the error must name, what it must say
        { "Comm/assets.json", "{ nope", "Comm/assets.json", "not valid JSON" },
        { "Comm/assets.json", """{ "assets": [ { "file": "gone.png" } ] }""", "Comm/assets.json", "file 'gone.png' does not exist" },
        { "Comm/assets.json", """{ "assets": [ { "file": "../../outside.png" } ] }""", "Comm/assets.json", "outside the bundle folder" },
        { "Comm/assets.json", """{ "assets": [ { "file": "greeting.txt", "kind": "hologram" } ] }""", "Comm/assets.json", "unknown kind 'hologram'" },
        { "Comm/assets.json", """{ "assets": [ { "file": "sheet.png" }, { "name": "s", "kind": "sprite", "texture": "sheet", "rect": [40, 0, 32, 32] } ] }""", "Comm/assets.json", "is not inside its 64x32 texture" },
        { "Comm/assets.json", """{ "assets": [ { "name": "s", "kind": "sprite", "texture": "nothere" } ] }""", "Comm/assets.json", "texture 'nothere'" },
        { "Comm/sheet.png", "not a png", "Comm/sheet.png", "not a PNG image" },
        { "Home/Panel.template.json", """{ "components": [ { "type": "Holder", "fields": { "text": { "asset": "nope" } } } ] }""", "Home/Panel.template.json", "has no asset named 'nope'" },
        { "Home/Panel.template.json", """{ "children": { } }""", "Home/Panel.template.json", "'children' must be an array" },
        { "Home/Panel.template.json", """{ "name": """, "Home/Panel.template.json", "not valid JSON" },
        { "Home/odd.file", "x", "Home/odd.file", "cannot be told from its name" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_sources_fail_with_the_file_and_the_fault_named(string file, string content, string named, string problem)
    {
        // The samples go first and the broken file over them; the other way round, the samples
        // could overwrite the fault.
        SamplePack.WriteBundles(_t, "src/mainapp");
        _t.Write("src/mainapp/" + file, content);

        var r = KiteCli.Run("bundle", _t["src"], _t["out"]);

        Assert.Equal(1, r.Code);
        // The full path must appear, not just the file name, so that the message leads to the
        // right bundle folder.
        Assert.Contains(Path.Combine(_t["src/mainapp"], named), r.Err);
        Assert.Contains(problem, r.Err);
    }

    /// <summary>
    /// The rows cover no command, an unknown one, missing arguments, an unknown option and values
    /// that are refused. "pack src out" lacks the --id that the row after it supplies, and 70000 is
    /// above 65535, the highest TCP port.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("frobnicate")]
    [InlineData("bundle only-one")]
    [InlineData("pack src out")]
    [InlineData("pack src --id Main.App out")]
    [InlineData("bundle a b --colour red")]
    [InlineData("publish p --platform windows --tree test --version 1 o")]
    [InlineData("publish p --platform android --tree test --version zero o")]
    [InlineData("serve d --port 70000")]
    public void Wrong_usage_exits_with_2(string commandLine)
    {
        // Dropping empty entries turns the first row's empty text into no arguments at all,
        // instead of one empty argument. Splitting at spaces also means that no argument in these
        // rows can contain one.
        var r = KiteCli.Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, r.Code);
        Assert.Contains("usage: kite", r.Err);
    }

    /// <summary>
    /// The command line is well formed here and only the folder is absent, so the code is 1 and not
    /// the 2 of wrong usage.
    /// </summary>
    [Fact]
    public void A_missing_source_folder_fails_with_1() =>
        Assert.Equal(1, KiteCli.Run("bundle", _t["nothing-here"], _t["out"]).Code);
}
