/*
 * Pins the contract of the host's messenger: typed listeners, removal during a broadcast, failing
 * listeners, cleanup and use from Lua. Messenger is called statically, so each test first creates
 * a HostFixture, whose runtime owns the bus that the calls reach. Results are gathered in a list,
 * in C# or in Lua, whose order shows who heard what and when.
 */
using Kite.Engine.Logging;
using Kite.Host.Messaging;
using Kite.Host.Tests.Script;
using Kite.Lua;

namespace Kite.Host.Tests.Messaging;

[Collection(LuaRuntimesCollection.Name)]
public class MessengerTests
{
    [Fact]
    public void Typed_listeners_of_one_event_share_one_signature()
    {
        using var host = new HostFixture();
        var seen = new List<string>();
        Messenger.AddListener<int>("score", n => seen.Add("a" + n));
        Messenger.AddListener<int>("score", n => seen.Add("b" + n));
        // The first listener fixes the event's signature as int; a string listener or broadcast
        // throws and reaches nobody, as the final list shows.
        Assert.Throws<ArgumentException>(() => Messenger.AddListener<string>("score", s => seen.Add(s)));
        Assert.Throws<ArgumentException>(() => Messenger.Broadcast("score", "ten"));
        Messenger.Broadcast("score", 10);
        Messenger.Broadcast("nobody listens", 1);
        Assert.Equal(["a10", "b10"], seen);
    }

    [Fact]
    public void A_listener_may_remove_itself_and_a_failing_one_does_not_stop_the_others()
    {
        using var host = new HostFixture();
        using var log = Log.Capture();
        var seen = new List<string>();
        // Declared before it is assigned so that the lambda can name itself when it removes
        // itself.
        Action? once = null;
        once = () => { seen.Add("once"); Messenger.RemoveListener("tick", once!); };
        Messenger.AddListener("tick", once);
        Messenger.AddListener("tick", () => throw new InvalidOperationException("boom"));
        Messenger.AddListener("tick", () => seen.Add("always"));
        Messenger.Broadcast("tick");
        Messenger.Broadcast("tick");
        // The first broadcast adds "once" and "always", the second only "always"; the throwing
        // listener sits between them both times, and its exception ends in the log, not in the
        // caller.
        Assert.Equal(["once", "always", "always"], seen);
        Assert.True(log.Contains("a listener of \"tick\" failed"));

        Messenger.Cleanup();
        Messenger.Broadcast("tick");
        Assert.Equal(3, seen.Count);
        Assert.Equal(0, MessageBus.For(host.Runtime).ListenerCount("tick"));
    }

    [Fact]
    public void Scripts_listen_remove_by_the_same_function_and_hear_host_broadcasts()
    {
        using var host = new HostFixture();
        using var lua = new LuaState();
        lua.Register(new LuaRegistrationList().Add(typeof(MessengerScriptView), "Messenger"));
        // The heard table is global so that the later chunk can read it, while the listeners are
        // local and stay reachable only through the messenger. Removal needs the same function
        // value that was added.
        Assert.True(lua.TryDoString("""
            heard = {}
            local function onStar(n, who) heard[#heard + 1] = who .. n end
            local function other() heard[#heard + 1] = "other" end
            Messenger.AddListener("star", onStar)
            Messenger.AddListener("star", other)
            Messenger.Broadcast("star", 1, "lua")
            Messenger.RemoveListener("star", other)
            """, "messenger", out _, out var first), first);
        Messenger.Broadcast("star", 2, "host");
        // Cleanup called from the script also drops onStar, so "late" must not appear in the
        // result.
        Assert.True(lua.TryDoString("Messenger.Cleanup() Messenger.Broadcast('star', 3, 'late') result = table.concat(heard, ',')", "end", out _, out var error), error);
        Assert.Equal("lua1,other,host2", lua.GetGlobal("result"));
    }
}
