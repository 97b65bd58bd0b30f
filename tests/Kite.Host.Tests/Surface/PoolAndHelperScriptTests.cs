/*
 * These tests drive the object pool, the CSV reader, the 2D maths helpers and the dynamic sprites,
 * most of them through Lua run inside a started script host. A typical test gets a host from
 * Started, puts C# objects into Lua globals, runs one chunk with DoString and compares the
 * returned values, in which Lua numbers arrive as doubles. The edge cases for pools and CSV sit in
 * static tables; the theories receive only a case's name and look the rest up by it. Destruction
 * and loading need host frames, so those tests step frames before they check the outcome.
 */
using System.Text;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Rendering;
using Kite.Engine.Templates;
using Kite.Host.Helpers;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Surface;

/// <summary>The object pool, the dynamic sprites and the small helpers as a pack's scripts use them.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class PoolAndHelperScriptTests
{
    /// <summary>
    /// A theory fed from here runs its script under both runtimes, so its Lua must give the same
    /// results in each.
    /// </summary>
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>
    /// Main.lua is installed before Start, because the host needs its scripts in place when it
    /// starts. The default Main is empty, so whatever a test sees comes from its own chunk. The
    /// caller owns the fixture and disposes it.
    /// </summary>
    static ScriptHostFixture Started(LuaRuntime runtime, string main = "function Main() end")
    {
        var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", main));
        f.Start();
        return f;
    }

    /// <summary>
    /// Builds a fresh template on each call. The Trail child lets a test see that copies carry the
    /// children, and the name Bullet becomes the pool's name when a script spawns by template.
    /// </summary>
    static ObjectTemplate Bullet() => ObjectTemplate.FromJson(
        """{ "name": "Bullet", "components": [ { "type": "SpriteRenderer" } ], "children": [ { "name": "Trail" } ] }"""u8,
        "Bullet", "test bullet");

    /// <summary>
    /// With a pre-warm of 2 and a limit of 3, a and b use up the idle copies, c is newly made and d
    /// is nil. Despawning a leaves 2 spawned and 1 idle, and the repeated despawn must not add a
    /// second idle entry. The next spawn returns the very same object as a, hence rawequal, and
    /// ends at 3 spawned and 0 idle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Both))]
    public void A_pool_prewarms_hands_out_takes_back_and_reuses_within_its_limit(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        f.Lua.SetGlobal("bullet", Bullet());
        var r = f.Lua.DoString("""
            local P = PoolManager.Instance
            local pool = P:CreatePool('bullets', bullet, 2, 3)
            local idle0 = P:CountIdle('bullets')
            local parent = Engine.GameObject.New('gun').Transform
            local a = P:Spawn('bullets', parent)
            local b = P:Spawn('bullets')
            local c = P:Spawn('bullets')
            local d = P:Spawn('bullets')            -- past the limit of 3
            local active = tostring(a.ActiveSelf) .. tostring(a.Transform.Parent == parent)
            P:Despawn(a)
            local back = tostring(a.ActiveSelf)
            P:Despawn(a)                             -- twice: left alone
            local e = P:Spawn('bullets')
            return idle0, tostring(d), active, back, tostring(rawequal(a, e)), P:CountSpawned('bullets'), P:CountIdle('bullets'), e.Transform:Find('Trail') ~= nil
            """);
        Assert.Equal([2.0, "nil", "truetrue", "false", "true", 3.0, 0.0, true], r);
    }

    /// <summary>
    /// Each script runs with P bound to the pool manager and bullet to the template, and must
    /// return exactly one value, compared as text. Log is part of a warning that has to appear; an
    /// empty Log means the log is not checked.
    /// </summary>
    public static readonly (string Name, string Script, string Expected, string Log)[] PoolEdges =
    [
        ("unknown pool spawns nothing", "return tostring(P:Spawn('none'))", "nil", "Spawn: no pool 'none'"),
        ("a foreign object is destroyed on despawn", "foreign = Engine.GameObject.New('x'); P:Despawn(foreign); return tostring(foreign.ActiveSelf)", "true", "'x' did not come from a pool"),
        ("a spawned copy destroyed by a script frees its place", """
            P:CreatePool('one', bullet, 0, 1)
            local a = P:Spawn('one')
            Engine.GameObject.DestroyImmediate(a)
            return tostring(P:Spawn('one') ~= nil) .. P:CountSpawned('one')
            """, "true1", ""),
        ("pre-warm stops at the limit", "P:CreatePool('two', bullet, 5, 2); return P:CountIdle('two')", "2", "pre-warm 5 is past its limit 2"),
        ("spawn by template makes its pool", "local a = P:Spawn(bullet); return a.Name .. P:CountSpawned('Bullet')", "Bullet1", ""),
        ("DespawnAll puts every copy back", """
            P:CreatePool('many', bullet)
            for i = 1, 4 do P:Spawn('many') end
            P:DespawnAll('many')
            return P:CountSpawned('many') .. ' ' .. P:CountIdle('many')
            """, "0 4", ""),
        ("DestroyPool destroys spawned copies", """
            P:CreatePool('gone', bullet)
            local a = P:Spawn('gone')
            P:DestroyPool('gone')
            return tostring(P:HasPool('gone'))
            """, "false", ""),
    ];

    /// <summary>
    /// Crosses the two runtimes with the seven edge cases, giving 14 rows. A case added to
    /// PoolEdges is picked up here without further change.
    /// </summary>
    public static TheoryData<LuaRuntime, string> PoolEdgeRows()
    {
        var d = new TheoryData<LuaRuntime, string>();
        foreach (var r in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var c in PoolEdges) d.Add(r, c.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(PoolEdgeRows))]
    public void Pool_edges(LuaRuntime runtime, string name)
    {
        // Single throws when two cases share a name, so names in the table must be unique.
        var (_, script, expected, log) = PoolEdges.Single(c => c.Name == name);
        using var f = Started(runtime);
        f.Lua.SetGlobal("bullet", Bullet());
        // Capturing starts just before the chunk, so warnings from starting the host cannot
        // satisfy the check.
        using var capture = Log.Capture();
        var r = f.Lua.DoString("local P = PoolManager.Instance\n" + script);
        Assert.True(r.Length == 1, f.Lua.LastError);
        Assert.Equal(expected, r[0]?.ToString());
        if (log != "") Assert.True(capture.Contains(LogLevel.Warning, log), string.Join("\n", capture.Entries.Select(e => e.Message)));
        // Despawning a foreign object destroys it at the end of the frame: its ActiveSelf still
        // reads true inside the script, and one frame later isnull holds. In the rows that never
        // set foreign the global is nil, which isnull accepts as well.
        f.Host.Frames(1);
        Assert.Equal([true], f.Lua.DoString("return isnull(foreign)")); // a foreign object is gone after the frame
    }

    [Fact]
    public void Pool_messages_reach_the_copies_scripts()
    {
        using var f = Started(LuaRuntime.LuaJit);
        var b = Bullet();
        var pool = Kite.Host.Pool.PoolManager.Instance.CreatePool("p", b);
        var go = Kite.Host.Pool.PoolManager.Instance.Spawn("p")!;
        // The probe joins after the first spawn, so it misses that message. The despawned copy is
        // the one idle copy, so the second spawn brings back the same object, probe included, and
        // the list reads OnDespawned, then OnSpawned.
        var probe = go.AddComponent<MessageProbe>();
        Kite.Host.Pool.PoolManager.Instance.Despawn(go);
        Kite.Host.Pool.PoolManager.Instance.Spawn("p");
        Assert.Equal("OnDespawned OnSpawned", string.Join(" ", probe.Got));
        Assert.Equal(1, pool.CountSpawned);
    }

    /// <summary>
    /// The two methods override nothing and are not called from here, so their names must match the
    /// messages the pool sends.
    /// </summary>
    public sealed class MessageProbe : Behaviour
    {
        public List<string> Got { get; } = [];
        public void OnSpawned() => Got.Add("OnSpawned");
        public void OnDespawned() => Got.Add("OnDespawned");
    }

    /// <summary>
    /// Expected joins fields with a bar and rows with a semicolon: "a,b\n1,2\n" becomes "a|b;1|2".
    /// A final line break adds no row, while ",,\n" is one row of three empty fields, written "||".
    /// </summary>
    public static readonly (string Name, string Text, string Expected)[] CsvCases =
    [
        ("plain", "a,b\n1,2\n", "a|b;1|2"),
        ("CRLF lines", "a,b\r\n1,2\r\n", "a|b;1|2"),
        ("quoted comma", "\"x,y\",z", "x,y|z"),
        ("doubled quote", "\"say \"\"hi\"\"\",2", "say \"hi\"|2"),
        ("line break inside quotes", "\"two\nlines\",b\nc,d", "two\nlines|b;c|d"),
        ("CRLF inside quotes kept", "\"a\r\nb\"", "a\r\nb"),
        ("empty fields", ",,\n", "||"),
        ("no final line break", "a,b", "a|b"),
        ("Chinese text", "名字,分数\n小明,90", "名字|分数;小明|90"),
        ("unclosed quote runs to the end", "\"open,a\nb", "open,a\nb"),
        ("quote inside a field is text", "a\"b,c", "a\"b|c"),
    ];

    public static TheoryData<string> CsvNames() => [.. CsvCases.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(CsvNames))]
    public void Csv_reads_fields_as_spreadsheets_write_them(string name)
    {
        var (_, text, expected) = CsvCases.Single(c => c.Name == name);
        var csv = CSV.Parse(text);
        // Flattens the parsed rows into the notation of the table, so one comparison covers the
        // row count, the field count and the text.
        Assert.Equal(expected, string.Join(";", Enumerable.Range(0, csv.RowCount).Select(i => string.Join("|", csv.GetRow(i)))));
        // The same bytes with and without a byte-order mark read alike.
        var bytes = Encoding.UTF8.GetBytes(text);
        var bom = CSV.FromBytes([0xEF, 0xBB, 0xBF, .. bytes]);
        Assert.Equal(csv.RowCount, bom.RowCount);
        // Row 0 is where an unstripped mark would show, stuck to the first field. The guard keeps
        // GetRow from being asked for a row that does not exist.
        if (csv.RowCount > 0) Assert.Equal(csv.GetRow(0), bom.GetRow(0));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Scripts_read_a_csv_file_of_the_pack_and_do_transform_maths(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        var file = Path.Combine(f.Host.Persistent, "levels.csv");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("id,name\n1,\"森林, 早上\"\n2,海\n")]);
        f.Lua.SetGlobal("file", file);
        // Row 0 is the header, so 3 rows make 2 records and row 1 is the first with data. A cell
        // out of range reads as an empty string and a missing file as 0 rows. Matrix steps apply
        // in the order written: (1, 0) scales to (2, 0), turns to (0, 2) and moves to (1, 2). The
        // curve at 0.5 weighs its points 0.25, 0.5 and 0.25, giving (1, 1).
        var r = f.Lua.DoString("""
            local csv = CSV.Load(file)
            local recs = csv:ToRecords()
            local m = Matrix2D.New():Scale(2, 2):Rotate(math.pi / 2):Translate(1, 0)
            local p = m:TransformPoint(Vector2.New(1, 0))
            local q = BesizerUtil.GetBezierPoint(0.5, Vector2.New(0, 0), Vector2.New(1, 2), Vector2.New(2, 0))
            local c = BesizerUtil.GetBezierPoint3D(1, {Vector3.New(0, 0, 0), Vector3.New(5, 5, 5), Vector3.New(1, 2, 3)})
            return csv.RowCount, csv:GetField(1, 'id') .. '|' .. csv:Get(1, 1) .. recs.Length, csv:Get(9, 9),
              string.format('%.3f %.3f', p.x, p.y), string.format('%.2f %.2f', q.x, q.y), c.z,
              MathUtil.DeltaAngle(350, 10), MathUtil.NormalizeAngle(540), Matrix2D.New().a, CSV.Load(file .. '.none').RowCount
            """);
        Assert.True(r.Length > 0, f.Lua.LastError);
        Assert.Equal([3.0, "1|森林, 早上2", "", "1.000 2.000", "1.00 1.00", 3.0, 20.0, 180.0, 1.0, 0.0], r);
    }

    [Fact]
    public void Matrix2D_identity_inverse_and_chaining()
    {
        var m = new Matrix2D().Translate(3, 4).Rotate(0.7f).Scale(2, 0.5f);
        var p = m.TransformPoint(new(1, 1));
        // Invert works in place and reports success, so it runs on a clone and m keeps the forward
        // transform. Mapping p back must return (1, 1) to four decimals.
        var inv = m.Clone();
        Assert.True(inv.Invert());
        var back = inv.TransformPoint(p);
        Assert.Equal(1, back.X, 4);
        Assert.Equal(1, back.Y, 4);
        // The determinant is 1*1 - 1*1 = 0, so no inverse exists and Invert returns false.
        Assert.False(new Matrix2D(1, 1, 1, 1, 0, 0).Invert()); // squashed onto a line
        m.Identity();
        Assert.Equal((1f, 0f, 0f, 1f, 0f, 0f), (m.a, m.b, m.c, m.d, m.tx, m.ty));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Dynamic_sprites_live_as_long_as_their_owner(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        var tex = new Texture2D(8, 4);
        File.WriteAllBytes(Path.Combine(f.Host.Persistent, "pic.png"), tex.EncodeToPNG());
        f.Lua.SetGlobal("tex", tex);
        f.Lua.SetGlobal("url", Kite.Engine.Networking.WebRequest.FileUrl(Path.Combine(f.Host.Persistent, "pic.png")));
        // Three sprites come from three sources: a texture the script owns, a file named relative
        // to the persistent folder, and a web request. The fourth request must fail and call its
        // error function.
        f.Lua.DoString("""
            owner = Engine.GameObject.New('card')
            local D = Zel_DynamicAsset.DynamicAsset.Get(owner)
            made = D:CreateSprite(tex, 0.5, 0)
            D:LoadSprite('pic.png', function(s) loaded = s end, function(e) failed = e end)
            D:LoadSpriteFromWeb(url, function(s) web = s end)
            D:LoadSpriteFromWeb(url .. '.missing', nil, function(e) webFailed = e end)
            """);
        // Loads finish over several frames, so the host runs until both pictures and the expected
        // error have arrived.
        f.Host.Until(() => f.Global("loaded") is not null && f.Global("web") is not null && f.Global("webFailed") is not null);
        var loaded = (Sprite)f.Global("loaded")!;
        var made = (Sprite)f.Global("made")!;
        Assert.Equal((8f, 4f), (loaded.Rect.Width, loaded.Rect.Height));
        Assert.Equal(0f, made.Pivot.Y);
        // The failed request is not counted: made, loaded and web make 3. Calling Get again for
        // the same owner finds the same set.
        Assert.Equal([3.0], f.Lua.DoString("return Zel_DynamicAsset.DynamicAsset.Get(owner).Count"));
        f.Lua.DoString("Engine.GameObject.Destroy(owner)");
        f.Host.Frames(1);
        // Destroying the owner takes its sprites along, and also the texture that was created for
        // the loaded file.
        Assert.True(loaded.IsDestroyed && loaded.Texture.IsDestroyed && made.IsDestroyed);
        Assert.False(tex.IsDestroyed); // the script's own texture stays
    }

    [Fact]
    public void A_picture_arriving_after_its_owner_is_gone_is_freed_and_not_delivered()
    {
        using var f = Started(LuaRuntime.LuaJit);
        File.WriteAllBytes(Path.Combine(f.Host.Persistent, "late.png"), new Texture2D(2, 2).EncodeToPNG());
        var owner = new GameObject("gone");
        var d = Kite.Host.Resources.DynamicAsset.Get(owner);
        Sprite? got = null;
        d.LoadSprite("late.png", s => got = s);
        // The owner is destroyed before any frame has run since the request, so the picture can
        // only arrive too late. The 20 frames give the load time to finish, and the callback must
        // still stay silent.
        EngineObject.Destroy(owner);
        f.Host.Frames(20);
        Assert.Null(got);
    }
}
