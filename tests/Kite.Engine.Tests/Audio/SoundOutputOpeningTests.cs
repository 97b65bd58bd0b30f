using Kite.Engine.Audio;

namespace Kite.Engine.Tests;

/// <summary>When the sound library loads: only once the opening begins, or when the output is first needed.</summary>
public class SoundOutputOpeningTests
{
    [Fact]
    public void A_prepared_opening_loads_nothing_until_it_begins_or_is_needed()
    {
        var ran = 0;
        var never = SoundOutputOpening.Prepare(() => Interlocked.Increment(ref ran));
        never.Close();
        never.Begin(); // closed before it began: stays unopened
        Assert.Null(never.Result());
        Assert.Equal(0, Volatile.Read(ref ran));

        var begun = SoundOutputOpening.Prepare(() => Interlocked.Increment(ref ran));
        begun.Begin();
        begun.Begin();
        begun.Close(); // waits for the worker, closes what no one took
        Assert.Equal(1, Volatile.Read(ref ran));

        var needed = SoundOutputOpening.Prepare(() => Interlocked.Increment(ref ran));
        var output = needed.Result(); // begins it and waits
        Assert.Equal(2, Volatile.Read(ref ran));
        output?.Dispose();
        needed.Close();
    }
}
