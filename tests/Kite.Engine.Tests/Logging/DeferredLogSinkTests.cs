/*
 * Checks a log sink that holds entries until a target is attached, hands them over in order and
 * passes later ones straight on. The small Lines sink stands at the receiving end and keeps the
 * messages it gets.
 */
using Kite.Engine.Logging;

namespace Kite.Engine.Tests;

public class DeferredLogSinkTests
{
    sealed class Lines : ILogSink
    {
        public readonly List<string> Seen = [];
        public void Write(in LogEntry entry) => Seen.Add(entry.Message);
    }

    static LogEntry Entry(string text) => new(LogLevel.Info, text, DateTime.UtcNow);

    [Fact]
    public void Entries_before_the_target_are_handed_over_in_order_and_later_ones_pass_on()
    {
        var deferred = new DeferredLogSink();
        var early = Enumerable.Range(0, 40).Select(i => $"early {i}").ToList(); // past the first array's room
        foreach (var text in early) deferred.Write(Entry(text));
        var target = new Lines();
        deferred.Attach(target);
        deferred.Write(Entry("late"));
        Assert.Equal([.. early, "late"], target.Seen);
        // A target can be attached once; a second call throws rather than replacing the first.
        Assert.Throws<InvalidOperationException>(() => deferred.Attach(new Lines()));
    }

    [Fact]
    public void Discarded_entries_never_reach_a_target()
    {
        var deferred = new DeferredLogSink();
        deferred.Write(Entry("held"));
        // Drops what is held and stops further holding, so "after" is lost too. Attaching still
        // works afterwards, and new entries then pass through.
        deferred.Discard();
        deferred.Write(Entry("after"));
        var target = new Lines();
        deferred.Attach(target);
        deferred.Write(Entry("attached"));
        Assert.Equal(["attached"], target.Seen);
    }
}
