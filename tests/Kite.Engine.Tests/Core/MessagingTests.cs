/*
 * Checks that methods called by name arrive, either at once through SendMessage or later through
 * Invoke and InvokeRepeating. Receivers write to the static Recorder.Journal and the tests search
 * it afterwards. Because that list outlives a test, the constructor empties it each time, and the
 * "journal" collection keeps this class from running in parallel with others in the same
 * collection. Delays are measured in fixture frames of 0.1 s.
 */
using Kite.Engine.Core;

namespace Kite.Engine.Tests.Core;

[Collection("journal")]
public class MessagingTests : IDisposable
{
    readonly EngineFixture _f = new();

    public MessagingTests() => Recorder.Journal.Clear();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Answers to names at run time instead of having a method called Ping; returning false tells
    /// the sender that the name was not handled here.
    /// </summary>
    sealed class ScriptLike : Component, IMessageReceiver
    {
        public bool ReceiveMessage(string methodName, object? argument)
        {
            if (methodName != "Ping") return false;
            Recorder.Journal.Add($"script:Ping({argument})");
            return true;
        }
    }

    [Fact]
    public void SendMessage_reaches_every_receiver_and_is_silent_without_one()
    {
        using var log = Kite.Engine.Logging.Log.Capture();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        go.AddComponent<ScriptLike>();

        go.SendMessage("Ping", "hi");
        go.SendMessage("Poke");
        go.SendMessage("NobodyHasThis", 3);

        Assert.Contains("a:Ping(hi)", Recorder.Journal);
        Assert.Contains("script:Ping(hi)", Recorder.Journal);
        Assert.Contains("a:Poke", Recorder.Journal);
        // The log is process-wide: other tests may write to it at the same time.
        Assert.DoesNotContain(log.Entries, e => e.Level >= Kite.Engine.Logging.LogLevel.Warning && e.Message.Contains("NobodyHasThis"));
    }

    [Fact]
    public void SendMessage_to_an_inactive_object_is_dropped()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        go.SetActive(false);
        go.SendMessage("Poke");
        Assert.DoesNotContain("a:Poke", Recorder.Journal);
    }

    [Fact]
    public void Invoke_calls_after_the_delay_and_can_be_cancelled()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        // The first frame puts game time at 0, so a delay of 0.35 s falls between the frames at
        // 0.3 s and 0.4 s.
        _f.Frames(1);
        Recorder.Journal.Clear();
        r.Invoke("Poke", 0.35f);
        r.Invoke("Ping", 0.1f); // needs an argument: called with its default
        r.CancelInvoke("Ping");
        Assert.True(r.IsInvoking("Poke"));

        _f.Frames(3); // 0.3 s
        Assert.DoesNotContain("a:Poke", Recorder.Journal);
        _f.Frames(1); // 0.4 s
        Assert.Single(Recorder.Journal, "a:Poke");
        Assert.False(r.IsInvoking("Poke"));
        Assert.DoesNotContain(Recorder.Journal, l => l.StartsWith("a:Ping"));
    }

    [Fact]
    public void InvokeRepeating_stops_when_the_object_is_destroyed()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        _f.Frames(1);
        Recorder.Journal.Clear();
        r.InvokeRepeating("Poke", 0f, 0.2f);
        _f.Frames(5); // 0.1 .. 0.5 s of game time: first call at once, then every 0.2 s
        // Calls fall due at 0, 0.2 and 0.4 s and run in the frames at 0.1, 0.2 and 0.4 s, which
        // makes three.
        Assert.Equal(3, Recorder.Journal.Count(l => l == "a:Poke"));
        EngineObject.Destroy(r.GameObject);
        _f.Frames(1); // destruction happens at the end of this frame
        // Counted after the frame of destruction, since a repeat may still run before the object
        // goes.
        var calls = Recorder.Journal.Count(l => l == "a:Poke");
        _f.Frames(5);
        Assert.Equal(calls, Recorder.Journal.Count(l => l == "a:Poke"));
    }
}
