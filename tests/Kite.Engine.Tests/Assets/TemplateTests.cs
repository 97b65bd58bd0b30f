/*
 * Checks how JSON templates and scenes become live objects. `Gadget` offers a field of each
 * supported kind and notes what it saw in `Awake`, which lets the tests prove that values are set
 * before it runs. `Parse` reads a template from text, while other tests load theirs through a
 * bundle from `BundleFixtures`. Malformed documents throw while parsing; a faulty component or
 * field is only logged during instantiation, and the rest is still built.
 */
using System.Numerics;
using System.Text;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;
using Kite.Engine.Scenes;
using Kite.Engine.Templates;
using static Kite.Engine.Tests.Assets.BundleFixtures;

namespace Kite.Engine.Tests.Assets;

/// <summary>
/// Templates write these in lower case (`happy`), so matching ignores case; the error for an
/// unknown value lists the names in this order.
/// </summary>
public enum Mood { Calm, Happy, Grumpy }

/// <summary>A behaviour with one field of each kind a template can write; records what Awake saw.</summary>
public sealed class Gadget : Behaviour
{
    public int Count;
    public float Speed { get; set; }
    public string Label = "";
    public bool Flag;
    public Mood Mood;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public int[] Steps = [];
    public List<string> Words = [];
    public GameObject? Target;
    public Transform? TargetTransform;
    public Gadget? Partner;
    public TextAsset? Script;
    public Limits Range = new();
    /// <summary>
    /// Private, so the loader reaches it through the attribute. The value -1 tells an untouched
    /// field from the 42 in the template.
    /// </summary>
    [SerializeField] int _hidden = -1;

    public int Hidden => _hidden;
    public string SeenInAwake { get; private set; } = "";
    public bool PartnerSetInAwake { get; private set; }

    protected override void Awake()
    {
        // A null script prints as nothing, so a gadget without any fields set records `0||`, while
        // one that was not awoken keeps the empty string.
        SeenInAwake = $"{Count}|{Label}|{Script?.Text}";
        // Has to be noted here, since a look after instantiation could not tell whether the
        // reference was set before or after `Awake`.
        PartnerSetInAwake = Partner is not null;
    }
}

/// <summary>
/// A plain class, neither component nor asset, filled from a nested JSON object.
/// </summary>
public sealed class Limits
{
    public int Min;
    public int Max;
}

public sealed class TemplateTests : IDisposable
{
    readonly EngineRuntime _rt = new();

    /// <summary>
    /// Lets templates use the simple name `Gadget`. It runs before each test, so registering the
    /// same type again has to be accepted.
    /// </summary>
    public TemplateTests() => ComponentTypes.Register(typeof(Gadget));

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// References are paths that start below the root, so `Arm/Hand` leaves out `Root`. They point
    /// to children that appear later in the text, which means the whole tree must exist before
    /// references are resolved. The type is given once by simple and once by full name.
    /// </summary>
    const string Tree = """
        {
          "name": "Root",
          "components": [
            { "type": "Gadget", "fields": {
                "count": 3, "speed": 1.5, "label": "héllo", "flag": true, "mood": "happy",
                "offset": [1, 2, 3], "turn": [0, 0, 90], "tint": "#ff000080",
                "steps": [1, 2, 3], "words": ["a", "b"],
                "target": { "ref": "Arm/Hand" }, "targetTransform": { "ref": "Arm" },
                "partner": { "ref": "Arm/Hand", "component": "Gadget" },
                "script": { "asset": "Main.lua.bytes", "bundle": "lua/lua_comm.unity3d" },
                "range": { "min": 1, "max": 9 }, "_hidden": 42 } }
          ],
          "children": [
            { "name": "Arm", "position": [0, 1, 0], "scale": [2, 2, 2],
              "children": [
                { "name": "Hand", "layer": 5, "tag": "Player",
                  "components": [ { "type": "Kite.Engine.Tests.Assets.Gadget", "fields": { "count": 7 } } ] }
              ] },
            { "name": "Sleeping", "active": false, "components": [ { "type": "Gadget" } ] }
          ]
        }
        """;

    /// <summary>
    /// The last argument is the source name that parse errors and log messages must mention.
    /// </summary>
    static ObjectTemplate Parse(string json) => ObjectTemplate.FromJson(Encoding.UTF8.GetBytes(json), "t", "test.template.json");

    [Fact]
    public void Instantiating_sets_every_kind_of_field_before_awake()
    {
        // Must be loaded before instantiating, because the `script` field looks the bundle up by
        // name among the loaded ones.
        AssetBundle.LoadFromMemory(Bundle("lua/lua_comm.unity3d", new Asset("Main.lua.bytes", "text", "assets/Main.lua", "print(1)")));

        var root = Parse(Tree).Instantiate();
        var g = root.GetComponent<Gadget>()!;

        Assert.Equal("3|héllo|print(1)", g.SeenInAwake);
        Assert.True(g.PartnerSetInAwake);
        Assert.Equal((1.5f, true, Mood.Happy), (g.Speed, g.Flag, g.Mood));
        Assert.Equal(new Vector3(1, 2, 3), g.Offset);
        // `turn` is written as Euler angles in degrees, and converting back can round, hence the
        // three decimals.
        Assert.Equal(90f, MathEx.ToEuler(g.Turn).Z, 3);
        // The fourth pair of `#ff000080` is alpha: hexadecimal 80 is 128.
        Assert.Equal(128, g.Tint.A8);
        Assert.Equal([1, 2, 3], g.Steps);
        Assert.Equal(["a", "b"], g.Words);
        var hand = root.Transform.GetChild(0).GetChild(0).GameObject;
        Assert.Same(hand, g.Target);
        Assert.Same(hand.Transform.Parent, g.TargetTransform);
        Assert.Same(hand.GetComponent<Gadget>(), g.Partner);
        Assert.Equal((1, 9, 42), (g.Range.Min, g.Range.Max, g.Hidden));
        Assert.Equal((5, "Player", 7), (hand.Layer, hand.Tag, hand.GetComponent<Gadget>()!.Count));
        Assert.Equal(new Vector3(0, 1, 0), g.TargetTransform!.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), g.TargetTransform.LocalScale);
    }

    [Fact]
    public void Inactive_children_stay_inactive_and_are_not_awoken()
    {
        var root = Parse(Tree).Instantiate();
        var sleeping = root.Transform.GetChild(1).GameObject;

        Assert.True(root.ActiveSelf);
        Assert.False(sleeping.ActiveSelf);
        // The component exists but its `Awake` has not run; otherwise this would read `0||`.
        Assert.Equal("", sleeping.GetComponent<Gadget>()!.SeenInAwake);

        // Activation makes up for the `Awake` that was held back.
        sleeping.SetActive(true);
        Assert.Equal("0||", sleeping.GetComponent<Gadget>()!.SeenInAwake);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_local_values()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var root = Parse("""{"name":"Child","position":[1,0,0]}""").Instantiate(parent.Transform);

        Assert.Same(parent.Transform, root.Transform.Parent);
        // The template's position is local: 1 under a parent at 10 gives 11 in world space.
        // Treating it as a world position would give 1.
        Assert.Equal(new Vector3(11, 0, 0), root.Transform.Position);
    }

    /// <summary>
    /// Pairs one faulty component with a fragment of the message it must cause. In the `partner`
    /// case the path `.` finds the object that holds the component, so only the missing `Camera` is
    /// reported.
    /// </summary>
    public static TheoryData<string, string> BrokenParts() => new()
    {
        { """{ "type": "NoSuchComponent" }""", "unknown component type 'NoSuchComponent'" },
        { """{ "type": "Gadget", "fields": { "nosuch": 1 } }""", "Gadget has no field 'nosuch'" },
        { """{ "type": "Gadget", "fields": { "target": { "ref": "Nowhere" } } }""", "reference 'Nowhere' finds no object" },
        { """{ "type": "Gadget", "fields": { "partner": { "ref": ".", "component": "Camera" } } }""", "has no component 'Camera'" },
        { """{ "type": "Gadget", "fields": { "script": { "asset": "x", "bundle": "not/loaded.unity3d" } } }""", "bundle 'not/loaded.unity3d' is not loaded" },
        { """{ "type": "Gadget", "fields": { "script": { "asset": "x" } } }""", "this template is not from one" },
        { """{ "type": "Gadget", "fields": { "count": "three" } }""", "expected a number, got \"three\"" },
        { """{ "type": "Gadget", "fields": { "mood": "sleepy" } }""", "expected one of Calm, Happy, Grumpy" },
        { """{ "type": "Gadget", "fields": { "offset": [1] } }""", "expected 2 to 3 numbers" },
        { """{ "type": "Gadget", "fields": { "tint": "#12" } }""", "expected a colour" },
        { """{ "type": "Gadget", "fields": { "steps": [1, "x"] } }""", "[1]: expected a number" },
    };

    [Theory]
    [MemberData(nameof(BrokenParts))]
    public void Broken_parts_are_reported_by_name_and_skipped(string component, string message)
    {
        using var log = Log.Capture();
        // With two dollar signs only doubled braces are filled in, so the JSON's own braces stay
        // literal. The sound `Gadget` comes second, to show that a fault does not stop the parts
        // after it.
        var json = $$"""{ "name": "Box", "components": [ {{component}}, { "type": "Gadget", "fields": { "label": "still set" } } ] }""";

        var root = Parse(json).Instantiate();

        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(message) && e.Message.Contains("test.template.json"));
        // Looks for any match, because the faulty `Gadget` may be on the object as well.
        Assert.Contains(root.GetComponents<Gadget>(), g => g.Label == "still set");
    }

    [Theory]
    [InlineData("""[1, 2]""", "$: an object must be a JSON object")]
    [InlineData("""{ "children": {} }""", "'children' must be an array")]
    [InlineData("""{ "components": [ { "fields": {} } ] }""", "$.components[0]: a component needs a 'type'")]
    [InlineData("""{ "children": [ { "layer": 40 } ] }""", "$.children[0]: 'layer' must be a whole number")]
    [InlineData("""{ "name": """, "not valid JSON")]
    public void Malformed_templates_are_refused_with_the_place_named(string json, string problem)
    {
        // These faults lie in the document's structure, so parsing already throws and nothing is
        // instantiated. The message gives the place as a path, such as `$.children[0]` for the
        // child with layer 40.
        var ex = Assert.Throws<BundleException>(() => Parse(json));
        Assert.StartsWith("test.template.json: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_scene_of_a_loaded_bundle_loads_by_name_with_references_across_its_roots()
    {
        const string scene = """
            { "name": "Home", "objects": [
                { "name": "Camera", "components": [ { "type": "Gadget", "fields": { "target": { "ref": "Stage/Actor" } } } ] },
                { "name": "Stage", "children": [ { "name": "Actor" } ] } ] }
            """;
        // A scene is found by its asset name, so its bundle has to be loaded before `LoadScene` is
        // called.
        AssetBundle.LoadFromMemory(Bundle("mainapp/home.unity3d", new Asset("Home", "scene", "assets/home.scene.json", scene)));
        Scene? loaded = null;
        _rt.Scenes.SceneLoaded += (s, _) => loaded = s;

        Assert.True(SceneManager.LoadScene("Home"));
        // A frame is run before the result is read, because the scene arrives through the event
        // and not from the call.
        _rt.Step();

        Assert.Equal("Home", loaded!.Name);
        var roots = loaded.GetRootGameObjects();
        Assert.Equal(["Camera", "Stage"], roots.Select(r => r.Name));
        // In a scene the path begins with the name of a root, as in `Stage/Actor`, since there is
        // no single root to start below. `Camera` comes first yet refers to the second root, so
        // all roots must exist before references are resolved.
        Assert.Same(roots[1].Transform.GetChild(0).GameObject, roots[0].GetComponent<Gadget>()!.Target);
    }

    [Fact]
    public void A_scene_is_gone_once_its_bundle_is_unloaded()
    {
        var b = AssetBundle.LoadFromMemory(Bundle("x/s.unity3d", new Asset("Gone", "scene", "assets/s.json", """{"objects":[]}""")))!;
        // Shows that the scene was available, so the refusal below is due to the unload.
        Assert.True(_rt.Scenes.CanLoad("Gone"));

        b.Unload(false);

        using var log = Log.Capture();
        Assert.False(SceneManager.LoadScene("Gone"));
    }

    [Fact]
    public void A_template_asset_references_assets_of_its_own_bundle()
    {
        // The `script` reference names no bundle, so it is looked up in the one the template came
        // from. A template parsed from bare text has none and reports an error instead.
        var b = AssetBundle.LoadFromMemory(Bundle("mainapp/ui.unity3d",
            new Asset("greeting", "text", "assets/g.txt", "hi"),
            new Asset("Panel", "template", "assets/panel.json", """{"components":[{"type":"Gadget","fields":{"script":{"asset":"greeting"}}}]}""")))!;

        var go = b.LoadAsset<ObjectTemplate>("Panel")!.Instantiate();

        // The text is already there in `Awake`, so the asset is loaded during instantiation; count
        // and label keep their defaults.
        Assert.Equal("0||hi", go.GetComponent<Gadget>()!.SeenInAwake);
    }
}
