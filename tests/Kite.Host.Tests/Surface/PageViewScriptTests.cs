/*
 * Plays written pointer gestures against a page view and checks the page it settles on and the
 * page changes it reports. Started builds the host, a hand-driven pointer and the view; Run then
 * feeds the gesture one step a frame, and the test reads the result back through the Lua globals
 * pv and pages. Two further tests work on the component from C#: one creates it from a JSON
 * template, the other stops in the middle of a drag. Time advances only through the frames the
 * tests ask for, so the number of steps in a gesture also sets its speed.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI.Events;
using Kite.Host.Tests.Script;
using Kite.Host.Views;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Surface;

/// <summary>A page view built by a script (three pages of 400×300 in the middle of a 720×1280 screen), turned by
/// pointer gestures on a fixed clock of 0.1 s a frame.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class PageViewScriptTests
{
    /// <summary>
    /// HORIZONTAL is replaced by a Lua true or false before the chunk runs. The page images are
    /// taken out of ray casts, so a press over a page is not caught by its image. The callback
    /// appends each reported index, counted from 0, to the global pages, which keeps the order of
    /// the changes.
    /// </summary>
    internal const string Build = """
        local canvas = Engine.GameObject.New('canvas')
        canvas:AddComponent(Engine.Canvas)
        canvas:AddComponent(Engine.GraphicRaycaster)
        local view = Engine.GameObject.New('view')
        view.Transform:SetParent(canvas.Transform, false)
        local bg = view:AddComponent(Engine.Image)
        bg.Color = Color.New(0.1, 0.1, 0.1, 1)
        bg.RectTransform.SizeDelta = Vector2.New(400, 300)
        local content = Engine.GameObject.New('content')
        content:AddComponent(Engine.RectTransform)
        content.Transform:SetParent(view.Transform, false)
        local colours = { Color.New(0.9, 0.3, 0.2, 1), Color.New(0.2, 0.7, 0.3, 1), Color.New(0.2, 0.4, 0.9, 1) }
        for i = 1, 3 do
          local page = Engine.GameObject.New('page' .. i)
          page.Transform:SetParent(content.Transform, false)
          local img = page:AddComponent(Engine.Image)
          img.Color = colours[i]
          img.RaycastTarget = false
          img.RectTransform.SizeDelta = Vector2.New(360, 260)
        end
        pv = view:AddComponent(PageViewEx)
        pv.content = content.Transform
        pv.horizontal = HORIZONTAL
        pages = {}
        pv.onPageChanged = function(i) pages[#pages + 1] = i end
        """;

    /// <summary>Gesture steps, one frame each: "d x,y" press, "m x,y" move, "u" release, "w n" wait n frames,
    /// "go n" a script's GoToPage(n). Positions relative to the screen centre.</summary>
    public static readonly (string Name, bool Horizontal, string Gesture, int Page, string Events)[] Cases =
    [
        ("a slow drag past half a page turns it", true, "d 0,0; m -100,0; m -200,0; m -250,0; u; w 20", 1, "1"),
        ("a slow drag under half a page snaps back", true, "d 0,0; m -60,0; m -120,0; m -150,0; u; w 20", 0, ""),
        ("a short fast fling turns a page", true, "d 0,0; m -80,0; m -160,0; u; w 20", 1, "1"),
        ("a fling back from the second page", true, "go 1; w 20; d 0,0; m 80,0; m 160,0; u; w 20", 0, "1 0"),
        ("a fling never turns more than one page", true, "d 100,0; m 20,0; m -60,0; m -140,0; u; w 20", 1, "1"),
        ("dragging before the first page snaps back to it", true, "d 0,0; m 100,0; m 200,0; m 300,0; u; w 20", 0, ""),
        ("flinging past the last page stays on it", true, "go 2; w 20; d 0,0; m -80,0; m -160,0; u; w 20", 2, "2"),
        ("a page beyond the last is the last", true, "go 7; w 20", 2, "2"),
        ("a tap in the middle of a glide settles on a page", true, "go 1; d 0,0; u; w 20", 1, "1"),
        ("vertical pages turn with an upward drag", false, "d 0,0; m 0,100; m 0,200; m 0,250; u; w 20", 1, "1"),
    ];

    /// <summary>
    /// Ten cases on two runtimes give 20 rows, with the case name as the key into Cases.
    /// </summary>
    public static TheoryData<LuaRuntime, string> Rows()
    {
        var d = new TheoryData<LuaRuntime, string>();
        foreach (var r in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var c in Cases) d.Add(r, c.Name);
        return d;
    }

    /// <summary>
    /// The event system gets its pointer source before the view is built, and one frame runs before
    /// any gesture starts. The caller owns the returned fixture and must dispose it.
    /// </summary>
    internal static (ScriptHostFixture F, ManualPointerSource Pointer) Started(LuaRuntime runtime, bool horizontal)
    {
        var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        var pointer = new ManualPointerSource();
        new GameObject("events").AddComponent<EventSystem>().PointerSource = pointer;
        Assert.True(f.Lua.TryDoString(Build.Replace("HORIZONTAL", horizontal ? "true" : "false"), "build", out _, out var e), e);
        f.Host.Frames(1);
        return (f, pointer);
    }

    /// <summary>
    /// A step sets the pointer and then lets one frame pass, so distance per step is speed: 80
    /// pixels a step at 0.1 s a frame is 800 pixels a second. The fling cases move 160 pixels in
    /// all, less than half of the 400-pixel page, so the turn has to come from speed and not from
    /// distance.
    /// </summary>
    internal static void Run(ScriptHostFixture f, ManualPointerSource pointer, string gesture)
    {
        // Remembers the last position, because a release carries no coordinates and must happen
        // where the pointer already is.
        var at = new Vector2(360, 640);
        foreach (var step in gesture.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                // Press and move set the same state; what makes a press is that the button was up
                // in the frame before.
                case "d": at = P(parts[1]); pointer.Set(PointerEventData.MouseId, at, true); break;
                case "m": at = P(parts[1]); pointer.Set(PointerEventData.MouseId, at, true); break;
                case "u": pointer.Set(PointerEventData.MouseId, at, false); break;
                // One frame fewer than asked, since the shared call after the switch adds the last
                // one: "w 20" runs 19 + 1.
                case "w": f.Host.Frames(int.Parse(parts[1]) - 1); break;
                case "go": f.Lua.DoString($"pv:GoToPage({parts[1]})"); break;
            }
            f.Host.Frames(1);
        }
    }

    /// <summary>
    /// Turns an offset from the centre into screen pixels, with y growing upwards: "-100,0" becomes
    /// (260, 640) and "0,100" becomes (360, 740).
    /// </summary>
    static Vector2 P(string s)
    {
        var xy = s.Split(',');
        return new Vector2(360 + float.Parse(xy[0]), 640 + float.Parse(xy[1]));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Pages_turn_by_drag_and_fling_and_snap(LuaRuntime runtime, string name)
    {
        var (_, horizontal, gesture, page, events) = Cases.Single(c => c.Name == name);
        var (f, pointer) = Started(runtime, horizontal);
        // A variable from a deconstructed tuple cannot be declared with using, so a second one
        // takes over the disposal.
        using var _f = f;
        Run(f, pointer, gesture);
        // The reported pages are joined with spaces: "go 1" followed by a fling back gives "1 0",
        // and no change at all gives an empty string.
        var r = f.Lua.DoString("return pv.CurrentPage, table.concat(pages, ' '), pv.ScrollPosition, pv.IsDragging");
        Assert.Equal([(double)page, events], r[..2]);
        // Compared to two decimals, since the scroll position is a fraction of pages and the glide
        // need not end on an exact number.
        Assert.Equal(page, (double)r[2]!, 2); // settled on the page
        Assert.Equal(false, r[3]);
    }

    /// <summary>
    /// Builds the view from data, including a reference to its content by object name, with no
    /// script involved. The component types are registered before the template that names
    /// PageViewEx is read.
    /// </summary>
    [Fact]
    public void A_page_view_described_in_a_template_lays_out_its_pages_and_turns()
    {
        using var f = new ScriptHostFixture(LuaRuntime.LuaJit);
        Kite.Host.Script.LuaManager.RegisterComponentTypes();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Kite.Engine.UI.Canvas>();
        var template = Kite.Engine.Templates.ObjectTemplate.FromJson(System.Text.Encoding.UTF8.GetBytes("""
            { "name": "Pages", "components": [
              { "type": "RectTransform", "fields": { "sizeDelta": [400, 300] } },
              { "type": "PageViewEx", "fields": { "content": { "ref": "Content", "component": "RectTransform" }, "horizontal": false } } ],
              "children": [ { "name": "Content", "components": [ { "type": "RectTransform" } ],
                "children": [ { "name": "A", "components": [ { "type": "RectTransform" } ] },
                              { "name": "B", "components": [ { "type": "RectTransform" } ] } ] } ] }
            """), "Pages", "pages.template.json");
        var go = template.Instantiate(canvas.Transform);
        // The page positions are checked only after a frame has passed.
        f.Host.Frames(1);
        var view = go.GetComponent<PageViewEx>()!;
        Assert.Equal(2, view.PageCount);
        // Vertical pages are stacked downwards by the view's height of 300, so the second one sits
        // at -300.
        Assert.Equal(new Vector2(0, -300), ((Kite.Engine.UI.RectTransform)view.content!.GetChild(1)).AnchoredPosition);
        view.NextPage();
        f.Host.Frames(20);
        // Moving the content up by 300 cancels the second page's -300 and brings it into the view.
        Assert.Equal((1, 300f), (view.CurrentPage, view.content.AnchoredPosition.Y));
    }

    /// <summary>
    /// The gesture has no release, so the view is examined while the drag is still held and before
    /// it can snap back.
    /// </summary>
    [Fact]
    public void Past_the_first_page_the_content_follows_only_part_of_the_pointer()
    {
        var (f, pointer) = Started(LuaRuntime.LuaJit, true);
        using var _f = f;
        Run(f, pointer, "d 0,0; m 100,0; m 200,0");
        // Found by object name, because the script keeps the view object in a local variable.
        var view = Kite.Engine.Core.GameObject.Find("view")!.GetComponent<PageViewEx>()!;
        Assert.True(view.IsDragging);
        // 200 × 0.35 = 70, the middle of the allowed range. The content has moved right of the
        // first page, which makes the scroll position negative.
        Assert.InRange(view.content!.AnchoredPosition.X, 60, 80); // 200 px at 0.35
        Assert.True(view.ScrollPosition < 0);
    }
}
