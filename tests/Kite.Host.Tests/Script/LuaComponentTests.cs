/*
 * Checks how components that run a Lua class behave on a live script host: life events, explicit
 * calls, messages, contacts, rendering notices, animator passes and pointer input. Each test
 * installs Lua sources into a ScriptHostFixture, adds components whose luaPath names one of them,
 * steps frames, and then compares what the Lua functions recorded. The record is a global Lua
 * table that Main.lua creates, joined into one string, so a single assertion covers which calls
 * came, with which arguments and in what order. Most tests run once on LuaJit and once on Lua51.
 * Sources must be installed before the first component is added, because adding one starts the
 * host.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Lua;
using Kite.Lua.Native;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Script;

/// <summary>
/// LuaManager holds the host in static state, so both test classes sit in one collection, which
/// keeps xUnit from running them in parallel against each other.
/// </summary>
[Collection(LuaRuntimesCollection.Name)]
public class LuaComponentTests
{
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>
    /// note looks up the global calls on each call, so a test can assign a new empty table midway
    /// and later notes land in that one.
    /// </summary>
    const string Main = "calls = {} function Main() end function note(s) calls[#calls + 1] = s end";

    // A class whose instances record every call with their own id.
    const string Panel = """
        local Panel = {}
        Panel.__index = Panel
        local made = 0
        function Panel.New()
          made = made + 1
          return setmetatable({ id = made }, Panel)
        end
        function Panel:Awake(go, refs) note(self.id .. ':Awake:' .. go.Name .. ':' .. tostring(refs and refs.values:GetValue(0))) end
        function Panel:OnEnable() note(self.id .. ':OnEnable') end
        function Panel:Start() note(self.id .. ':Start') end
        function Panel:OnDisable() note(self.id .. ':OnDisable') end
        function Panel:OnDestroy() note(self.id .. ':OnDestroy') end
        function Panel:OnCSCall(p) note(self.id .. ':OnCSCall:' .. p) end
        function Panel:OnApplicationFocus(has) note(self.id .. ':Focus:' .. tostring(has)) end
        function Panel:OnApplicationPause(paused) note(self.id .. ':Pause:' .. tostring(paused)) end
        function Panel:Shout() note(self.id .. ':Shout') end
        function Panel:OnTriggerEnter2D(other) note(self.id .. ':Trigger:' .. other.Name) end
        function Panel:OnAnimatorIK(layer) note(self.id .. ':IK:' .. layer) end
        function Panel:OnAnimatorMove() note(self.id .. ':Move') end
        function Panel:OnTriggerEnter(other) note(self.id .. ':Trigger3D:' .. other.Name) end
        function Panel:OnCollisionEnter(c) note(self.id .. ':Contact3D:' .. c.GameObject.Name) end
        return Panel
        """;

    /// <summary>
    /// Installs the sources without starting the host: LuaManager.IsInited is still false when this
    /// returns, and the first component added changes that. Panel is installed for every test here,
    /// so extra needs only the classes special to one test.
    /// </summary>
    static ScriptHostFixture Make(LuaRuntime runtime, params (string, string)[] extra)
    {
        var f = new ScriptHostFixture(runtime);
        f.Install([("Comm/Main.lua", Main), ("UI/Panel.lua", Panel), .. extra]);
        return f;
    }

    /// <summary>
    /// Joins the notes with single spaces in the order they were made. An empty list gives an empty
    /// string, which is how tests assert that nothing was called.
    /// </summary>
    static string Calls(ScriptHostFixture f) => (string)f.Lua.DoString("return table.concat(calls, ' ')")[0]!;

    [Theory]
    [MemberData(nameof(Both))]
    public void The_life_events_call_the_instance_methods_in_order(LuaRuntime runtime)
    {
        using var f = Make(runtime);
        // The callback fills the fields before Awake runs. The expected record shows it: Awake
        // already sees "ref", the first element of values.
        var c = f.Add<LuaComponent>("Box", c =>
        {
            c.luaPath = "UI/Panel";
            c.assetsRef = new AssetsRef { values = ["ref"] };
        });
        // The name is the last segment of luaPath, so "UI/Panel" gives "Panel".
        Assert.Equal("Panel", c.name);
        f.Host.Frames(1);
        c.CSCallLuaFun("hi");
        c.CallLuaFun("Shout");
        f.Host.Runtime.SetFocus(false);
        f.Host.Runtime.SetPaused(true);
        // Deactivating first gives OnDisable on its own. The object is then already inactive when
        // destroyed, so the destruction adds OnDestroy and no second OnDisable.
        c.GameObject.SetActive(false);
        EngineObject.Destroy(c.GameObject);
        // Destroy takes effect at the end of a frame, so one more frame is needed before OnDestroy
        // is on record and luaTable is null.
        f.Host.Frames(1);
        Assert.Equal("1:Awake:Box:ref 1:OnEnable 1:Start 1:OnCSCall:hi 1:Shout 1:Focus:false 1:Pause:true 1:OnDisable 1:OnDestroy", Calls(f));
        Assert.Null(c.luaTable);
    }

    [Fact]
    public void A_template_binds_its_objects_with_the_references_the_author_filled_in()
    {
        using var f = Make(LuaRuntime.LuaJit);
        var json = """
            { "name": "Panel", "components": [
                { "type": "LuaComponent", "fields": { "luaPath": "UI/Panel", "assetsRef": { "values": ["from the template"] } } } ] }
            """u8;
        LuaManager.RegisterComponentTypes(); // as the app does at start; no host runs yet
        var template = Kite.Engine.Templates.ObjectTemplate.FromJson(json, "Panel", "test template");
        // Instantiating is what first needs the script host here, and the fields from the JSON
        // must be bound before Awake: the record has "from the template" as the value Awake read.
        var go = template.Instantiate();
        f.Host.Frames(1);
        Assert.Equal("1:Awake:Panel:from the template 1:OnEnable 1:Start", Calls(f));
        Assert.NotNull(go.GetComponent<LuaComponent>()!.luaTable);
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Two_objects_of_one_class_get_their_own_tables_and_Get_finds_each(LuaRuntime runtime)
    {
        using var f = Make(runtime, ("UI/Other.lua", "local O = {} O.__index = O function O.New() return setmetatable({}, O) end return O"));
        var a = f.Add<LuaComponent>("A", c => c.luaPath = "UI/Panel");
        // The made counter is local to one run of Panel.lua. Ids 1 and 2 therefore show that both
        // components share one loaded class; a second run of the file would give B the id 1 again.
        var b = f.Add<LuaComponent>("B", c => c.luaPath = "UI/Panel");
        var other = f.Add<LuaComponent>("B2", c => c.luaPath = "UI/Other");
        f.Host.Frames(1);
        // The dotted name must yield the same class table that the components loaded by
        // "UI/Panel", since Get is asked for an instance of exactly this class.
        var panelClass = (LuaTable)f.Lua.DoString("return require('UI.Panel')")[0]!;
        Assert.Equal(1.0, a.luaTable!["id"]);
        Assert.Equal(2.0, b.luaTable!["id"]);
        Assert.Equal(1.0, LuaComponent.Get(a.GameObject, panelClass)!["id"]);
        Assert.Equal(2.0, LuaComponent.Get(b.GameObject, panelClass)!["id"]);
        // B2 does have a table, but one made by another class, so Get must answer null and not
        // simply return whatever table the object holds.
        Assert.Null(LuaComponent.Get(other.GameObject, panelClass));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void A_class_without_New_leaves_the_component_without_a_table(LuaRuntime runtime)
    {
        // Start and OnEnable exist here and would leave notes if called. With no New there is no
        // instance to pass as self, so neither the life events nor the explicit call below may
        // reach them.
        using var f = Make(runtime, ("UI/NoNew.lua", "local T = {} function T:Start() note('start') end function T:OnEnable() note('enable') end return T"));
        var c = f.Add<LuaComponent>("X", c => c.luaPath = "UI/NoNew");
        f.Host.Frames(2);
        c.CallLuaFun("Start");
        Assert.Equal("NoNew", c.name);
        Assert.Null(c.luaTable);
        Assert.Equal("", Calls(f));
    }

    [Fact]
    public void An_empty_path_makes_no_calls_but_starts_the_host()
    {
        using var f = Make(LuaRuntime.LuaJit);
        // Guards the check further down: IsInited proves something only if no host was running
        // before the component was added.
        Assert.False(LuaManager.IsInited);
        var c = f.Add<LuaComponent>("Empty", _ => { });
        f.Host.Frames(1);
        Assert.True(LuaManager.IsInited);
        Assert.Equal("", c.name);
        Assert.Equal("", Calls(f));
    }

    /// <summary>
    /// With require, the second object gets the cached module and the count stays at 1. A plain run
    /// executes the file again for B, so the count reaches 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0)]
    [InlineData(false, 2.0)]
    public void Require_runs_the_file_once_for_all_objects_a_plain_run_once_for_each(bool useRequire, double runs)
    {
        using var f = Make(LuaRuntime.LuaJit, ("UI/Counted.lua", """
            runs = (runs or 0) + 1
            Counted = { New = function() return {} end }
            return Counted
            """));
        f.Add<LuaComponent>("A", c => { c.luaPath = "UI/Counted"; c.useRequireLua = useRequire; });
        f.Add<LuaComponent>("B", c => { c.luaPath = "UI/Counted"; c.useRequireLua = useRequire; });
        // No frame has been stepped, so this also shows that the file runs while the component is
        // being added, not at Start.
        Assert.Equal(runs, f.Global("runs"));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Messages_sent_to_the_object_reach_the_instance_but_physics_notices_only_through_their_family(LuaRuntime runtime)
    {
        using var f = Make(runtime);
        var c = f.Add<LuaComponent>("Box", c => c.luaPath = "UI/Panel");
        f.Host.Frames(1);
        // Drops the life event notes, so the final comparison holds just what the three messages
        // caused.
        f.Lua.DoString("calls = {}");
        c.GameObject.SendMessage("OnCSCall", "by message");
        c.GameObject.SendMessage("Shout");
        // A real collider is passed so that Panel's handler would succeed if it were called: a
        // wrongly forwarded message would show up as "1:Trigger:Box". Trigger notices belong to
        // LuaCollision2DComponent, not to the plain component.
        c.GameObject.SendMessage("OnTriggerEnter2D", c.GameObject.AddComponent<BoxCollider2D>());
        Assert.Equal("1:OnCSCall:by message 1:Shout", Calls(f));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Missing_functions_warn_only_for_the_explicit_calls(LuaRuntime runtime)
    {
        using var f = Make(runtime, ("UI/Bare.lua", "local B = {} B.__index = B function B.New() return setmetatable({}, B) end function B:Start() end return B"));
        // Capture has to begin before the component is added, because Awake and OnEnable, both
        // missing from Bare, are looked up during the adding.
        using var capture = Log.Capture();
        var c = f.Add<LuaComponent>("Bare", c => c.luaPath = "UI/Bare");
        f.Host.Frames(1);
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
        c.CallLuaFun("Jump");
        c.CSCallLuaFun("x");
        // Each explicit call gives one warning with the file and the function it looked for.
        // CSCallLuaFun looks for OnCSCall, and its argument "x" does not appear in the message.
        Assert.Equal(["UI/Bare.lua中不能找到Jump方法", "UI/Bare.lua中不能找到OnCSCall方法"],
            capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void A_script_error_in_a_callback_is_logged_and_later_calls_still_run(LuaRuntime runtime)
    {
        using var f = Make(runtime, ("UI/Faulty.lua", """
            local F = {} F.__index = F
            function F.New() return setmetatable({}, F) end
            function F:Start() error('start broke') end
            function F:Shout() note('still here') end
            return F
            """));
        using var capture = Log.Capture();
        var c = f.Add<LuaComponent>("F", c => c.luaPath = "UI/Faulty");
        f.Host.Frames(2);
        c.CallLuaFun("Shout");
        // The logged text must carry the Lua traceback as well as the error, since that is what
        // leads a script author to the failing line.
        Assert.Contains(capture.Messages, m => m.Contains("start broke") && m.Contains("stack traceback"));
        Assert.Equal("still here", Calls(f));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void LuaBehaviour_calls_the_module_functions_by_dotted_name(LuaRuntime runtime)
    {
        // Menu.lua returns nothing, so its functions are reached through the global Menu. They are
        // declared with a dot and take no self: the first argument of Awake is the game object,
        // unlike in the classes run by LuaComponent.
        using var f = Make(runtime, ("UI/Menu.lua", """
            Menu = {}
            function Menu.Awake(go, refs) note('Awake:' .. go.Name .. ':' .. refs.values:GetValue(0)) end
            function Menu.Start() note('Start') end
            function Menu.OnCSCall(p) note('CS:' .. p) end
            function Menu.OnDestroy() note('Destroy') end
            """));
        var b = f.Add<LuaBehaviour>("MenuObject", b =>
        {
            b.luaPath = "UI/Menu";
            b.assetsRef = new AssetsRef { values = ["v"] };
        });
        f.Host.Frames(1);
        b.CSCallLuaFun("p1");
        // A missing function must neither throw nor leave a note; the record goes straight from
        // CS:p1 to Destroy.
        b.CallLuaFun("Missing");
        EngineObject.Destroy(b.GameObject);
        f.Host.Frames(1);
        Assert.Equal("Awake:MenuObject:v Start CS:p1 Destroy", Calls(f));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Calls_after_the_host_closed_are_dropped(LuaRuntime runtime)
    {
        using var f = Make(runtime);
        var c = f.Add<LuaComponent>("Box", c => c.luaPath = "UI/Panel");
        var b = f.Add<LuaBehaviour>("Menu", b => b.luaPath = "UI/Panel");
        f.Host.Frames(1);
        // Closing comes before the objects are destroyed, so the calls below run on live
        // components whose Lua state is gone.
        f.CloseHost();
        // The objects outlive the host: none of these may reach the closed state.
        c.CallLuaFun("Shout");
        c.CSCallLuaFun("x");
        b.CallLuaFun("Shout");
        Assert.Null(c.luaTable);
        // Destruction raises the components' last life events after the close. The test passes
        // when these, like the calls above, return without throwing.
        EngineObject.Destroy(c.GameObject);
        EngineObject.Destroy(b.GameObject);
        f.Host.Frames(1);
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Trigger_contacts_reach_the_script_until_the_host_closes(LuaRuntime runtime)
    {
        using var f = Make(runtime, ("UI/Plain.lua", "local P = {} P.__index = P function P.New() return setmetatable({}, P) end function P:Start() end return P"));
        using var capture = Log.Capture();
        var zone = f.Add<LuaCollision2DComponent>("Zone", c => c.luaPath = "UI/Panel");
        zone.GameObject.AddComponent<BoxCollider2D>().IsTrigger = true;
        var quiet = f.Add<LuaCollision2DComponent>("Quiet", c => c.luaPath = "UI/Plain");
        quiet.GameObject.AddComponent<BoxCollider2D>().IsTrigger = true;
        // The ball and both zones start at the origin, so they overlap from the first physics
        // step. The ball carries the rigid body; the zones have just colliders.
        var ball = new GameObject("Ball");
        ball.AddComponent<CircleCollider2D>();
        ball.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        f.Host.Frames(3);
        // Zone was given no assetsRef, so Awake notes nil for the refs. StartsWith fixes the order
        // up to the first contact and leaves open what may follow it.
        Assert.StartsWith("1:Awake:Zone:nil 1:OnEnable 1:Start 1:Trigger:Ball", Calls(f));
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning); // "Quiet" has no handler: nothing said

        // The ball has to leave the zones and frames must pass while it is away, or putting it
        // back would count as a continued overlap and raise no new enter.
        ball.Transform.Position = new Vector3(50, 0, 0);
        f.Host.Frames(2);
        f.CloseHost();
        // Empties the record after the close, so the final check sees notes from the second entry
        // alone.
        LuaManager.Instance.State!.DoString("calls = {}");
        ball.Transform.Position = Vector3.Zero; // enters again, into a component of the closed host
        f.Host.Frames(3);
        Assert.Equal("", Calls(f));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Rendering_notices_reach_the_script_and_a_camera_image_without_a_handler_still_shows(LuaRuntime runtime)
    {
        // The loop gives each listed notice a function that records the object's tag and the
        // notice name. There is none for the camera's image, which is the case the pixel check at
        // the end covers.
        using var f = Make(runtime, ("UI/Seen.lua", """
            local S = {} S.__index = S
            function S.New() return setmetatable({}, S) end
            function S:Awake(go) self.tag = go.Name end
            for _, n in ipairs({ 'OnBecameVisible', 'OnWillRenderObject', 'OnPreCull', 'OnPreRender', 'OnPostRender' }) do
              S[n] = function(self) calls[#calls + 1] = self.tag .. ':' .. n end
            end
            return S
            """));
        var camera = f.Add<LuaRenderComponent>("Cam", c => c.luaPath = "UI/Seen");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.GameObject.AddComponent<Camera>();
        // A size of 0.5 makes the view 1 unit high. The sprite is 4 pixels at 8 pixels per unit,
        // so 0.5 units: it covers the centre of the picture and leaves the black background around
        // it.
        cam.OrthographicSize = 0.5f;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var square = f.Add<LuaRenderComponent>("Square", c => c.luaPath = "UI/Seen");
        var sr = square.GameObject.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8);

        var device = f.Host.Runtime.Device;
        // The step runs inside an explicit device frame so that the cameras draw and the finished
        // picture can be read back afterwards.
        device.BeginFrame();
        f.Host.Runtime.Step();
        device.EndFrame(0);
        var calls = Calls(f);
        foreach (var n in new[] { "Cam:OnPreCull", "Cam:OnPreRender", "Cam:OnPostRender", "Square:OnWillRenderObject", "Square:OnBecameVisible" })
            Assert.Contains(n, calls);
        // IndexOf gives -1 for a missing text, which would pass this comparison; the Contains
        // checks above rule that out for both notices.
        Assert.True(calls.IndexOf("Cam:OnPreCull", StringComparison.Ordinal) < calls.IndexOf("Cam:OnPostRender", StringComparison.Ordinal), calls);
        var shot = device.TakeScreenshot();
        // The centre pixel lies on the white sprite, so red is near 1. A lost camera image or a
        // bare background would give 0.
        Assert.True(shot.GetPixel(shot.Width / 2, shot.Height / 2).R > 0.9f); // the camera's image went through to the screen
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Three_d_contacts_and_animator_passes_reach_their_components(LuaRuntime runtime)
    {
        using var f = Make(runtime);
        var zone = f.Add<LuaCollision3DComponent>("Zone3D", c => c.luaPath = "UI/Panel");
        zone.GameObject.AddComponent<BoxCollider>().IsTrigger = true;
        var wall = f.Add<LuaCollision3DComponent>("Wall", c => c.luaPath = "UI/Panel");
        wall.GameObject.AddComponent<BoxCollider>();
        // Moved away before the first frame, so the ball at the origin meets just the zone at
        // first and the wall after its own move to y = 5.
        wall.Transform.Position = new Vector3(0, 5, 0);
        var ball = new GameObject("Ball3D");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        var animated = f.Add<LuaAnimatorComponent>("Animated", c => c.luaPath = "UI/Panel");
        var animator = animated.GameObject.AddComponent<Kite.Engine.Animation.Animator>();
        animator.LayerCount = 2;
        // Two layers exist, but the IK pass is on for layer 1 alone. The record must hold IK:1
        // followed directly by Move, and no IK:0.
        animator.SetIKPass(1, true);
        f.Host.Frames(2);
        ball.Transform.Position = new Vector3(0, 5, 0);
        f.Host.Frames(2);
        var calls = Calls(f);
        // Ids follow the order in which the components were added: Zone3D is 1, Wall is 2 and
        // Animated is 3.
        Assert.Contains("1:Trigger3D:Ball3D", calls);
        Assert.Contains("2:Contact3D:Ball3D", calls);
        Assert.Contains("3:IK:1 3:Move", calls);
        Assert.DoesNotContain("3:IK:0", calls);
    }
}

/// <summary>The interface components fed by the real event system and a scripted pointer.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class LuaUguiComponentTests
{
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>
    /// Awake stores the object's name as tag, and every pointer function joins it into its record.
    /// Entries read tag, function, pointer id, so "press:OnPointerDown:-1" is the mouse pressing
    /// the object called press.
    /// </summary>
    const string Journal = """
        local J = {} J.__index = J
        function J.New() return setmetatable({}, J) end
        for _, name in ipairs({ 'OnPointerDown', 'OnPointerUp', 'OnPointerClick', 'OnBeginDrag', 'OnDrag', 'OnEndDrag' }) do
          J[name] = function(self, e) events[#events + 1] = self.tag .. ':' .. name .. ':' .. tostring(e.PointerId) end
        end
        function J:Awake(go) self.tag = go.Name end
        return J
        """;

    static T Element<T>(ScriptHostFixture f, Kite.Engine.UI.Canvas canvas, string name, float y) where T : LuaComponent
    {
        var go = new GameObject(name);
        // Kept inactive while it is built, so that Awake waits until luaPath is set and the
        // element has its place and size under the canvas. Activating it at the end starts the
        // script.
        go.SetActive(false);
        var rt = go.AddComponent<Kite.Engine.UI.RectTransform>();
        rt.SetParent(canvas.Transform, worldPositionStays: false);
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(0, y);
        // The raycaster needs a graphic to hit; without the image the pointer would pass through
        // the element.
        go.AddComponent<Kite.Engine.UI.Image>();
        var c = go.AddComponent<T>();
        c.luaPath = "UI/Journal";
        go.SetActive(true);
        return c;
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void A_press_and_drag_gives_down_then_begin_drag_with_pointer_records(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        // This Main.lua creates events instead of calls and has no note function, so Journal
        // appends to the table directly.
        f.Install(("Comm/Main.lua", "events = {} function Main() end"), ("UI/Journal.lua", Journal));
        var pointers = new Kite.Engine.UI.Events.ManualPointerSource();
        new GameObject("EventSystem").AddComponent<Kite.Engine.UI.Events.EventSystem>().PointerSource = pointers;
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Kite.Engine.UI.Canvas>();
        canvasObject.AddComponent<Kite.Engine.UI.GraphicRaycaster>();
        // The three elements are 100 units high and 300 apart, so they do not overlap and each
        // gesture below touches one of them.
        Element<LuaUGUIPointerAndDragerComponent>(f, canvas, "both", 0);
        Element<LuaUGUIComponent>(f, canvas, "press", 300);
        Element<LuaUGUIDragerComponent>(f, canvas, "drag", -300);

        // One frame each for hover, press, move and release. The single moving frame gives one
        // OnBeginDrag and one OnDrag; the release happens at the same point and adds no further
        // drag.
        void Gesture(float x, float y0, float y1)
        {
            const int mouse = Kite.Engine.UI.Events.PointerEventData.MouseId;
            pointers.Set(mouse, new Vector2(x, y0), false); f.Host.Frames(1);
            pointers.Set(mouse, new Vector2(x, y0), true); f.Host.Frames(1);
            pointers.Set(mouse, new Vector2(x, y1), true); f.Host.Frames(1);
            pointers.Set(mouse, new Vector2(x, y1), false); f.Host.Frames(1);
        }
        // The canvas centre is at (360, 640), so offsets of 0, 300 and -300 put the elements at y
        // = 640, 940 and 340. Moving up 30 is enough to begin a drag yet stays within the 50 units
        // above the centre, so the release still counts as a click.
        Gesture(360, 640, 670);
        Gesture(360, 940, 970);
        Gesture(360, 340, 370);
        // Each component type passes on its own family: press gets no drag records and drag gets
        // no down, up or click. On the combined one, up and click come before the end of the drag.
        // The -1 is the mouse's pointer id.
        Assert.Equal(
            "both:OnPointerDown:-1 both:OnBeginDrag:-1 both:OnDrag:-1 both:OnPointerUp:-1 both:OnPointerClick:-1 both:OnEndDrag:-1 " +
            "press:OnPointerDown:-1 press:OnPointerUp:-1 press:OnPointerClick:-1 " +
            "drag:OnBeginDrag:-1 drag:OnDrag:-1 drag:OnEndDrag:-1",
            (string)f.Lua.DoString("return table.concat(events, ' ')")[0]!);
    }
}
