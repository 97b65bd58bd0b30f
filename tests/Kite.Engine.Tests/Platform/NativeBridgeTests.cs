/*
 * Checks how native answers reach behaviours and what happens when no native side exists. Deliver
 * queues a message from any thread, and the runtime hands it over by object and method name when a
 * frame runs.
 */
using Kite.Engine.Core;
using Kite.Engine.Platform;

namespace Kite.Engine.Tests.Platform;

public class NativeBridgeTests
{
    /// <summary>
    /// The bridge finds OnAnswer by its name in a string, so renaming the method breaks delivery
    /// without a compile error.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];
        public void OnAnswer(string message) => Got.Add(message);
    }

    [Fact]
    public void Native_answers_arrive_between_frames_in_the_order_they_were_sent()
    {
        using var f = new EngineFixture();
        var target = new GameObject("[Target]").AddComponent<Receiver>();
        var bridge = NativeBridge.For(f.Runtime);
        bridge.Deliver("[Target]", "OnAnswer", "one");
        var other = new Thread(() => bridge.Deliver("[Target]", "OnAnswer", "two"));
        other.Start();
        // Joining fixes the order: "two" is queued after "one", though from another thread.
        other.Join();
        // Still empty, because delivering does not call the receiver directly.
        Assert.Empty(target.Got);
        f.Frames(1);
        Assert.Equal(["one", "two"], target.Got);

        // An answer for an object that does not exist is dropped, not thrown into the frame.
        bridge.Deliver("[Nobody]", "OnAnswer", "three");
        f.Frames(1);
        Assert.Equal(2, target.Got.Count);
    }

    [Fact]
    public void Without_a_native_side_every_class_is_missing()
    {
        using var f = new EngineFixture();
        var bridge = NativeBridge.For(f.Runtime);
        var ex = Assert.Throws<NativeBridgeException>(() => bridge.GetStatic("com.example.Sdk", "instance"));
        Assert.Contains("ClassNotFoundException: com.example.Sdk", ex.Message);
        Assert.Throws<NativeBridgeException>(() => bridge.New("java.util.HashMap"));
        Assert.Throws<NativeBridgeException>(bridge.Activity);
    }
}
