/*
 * Checks the utility library from C#, without a script: text conversion, digests, paths, object
 * lookup and event clearing. Its methods are static and read the current host, so the class
 * creates a HostFixture first and disposes it at the end. xUnit makes a new instance of the class
 * for every test case, which gives each case its own host and directories. Probe and EventSource
 * are small helpers for the component and event tests.
 */
using Kite.Engine.Core;
using Kite.Engine.Platform;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Script;

public class UtilTests : IDisposable
{
    readonly HostFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Text without an underscore comes back whole, and an underscore at the end leaves nothing
    /// after it, so the result is empty, not null.
    /// </summary>
    [Theory]
    [InlineData("abc_12_x9", "x9")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void Uid_is_the_text_after_the_last_underscore(string text, string expected) =>
        Assert.Equal(expected, Util.Uid(text));

    /// <summary>
    /// -0.125 lies exactly between two results and goes away from zero to -0.13; rounding to even
    /// would give -0.12. The row with the integer 7 shows that the argument need not be text.
    /// </summary>
    [Theory]
    [InlineData("3.14159", 3.14f)]
    [InlineData("2.71828", 2.72f)]
    [InlineData("-0.125", -0.13f)]
    [InlineData(7, 7f)]
    public void Float_rounds_to_two_decimals_whatever_the_culture(object value, float expected)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German reads "." as a group separator, so parsing by the thread's culture would turn
        // "3.14159" into 314159. The finally block restores the culture because the thread goes on
        // to run other tests.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE"); // "," decimal separator
        try { Assert.Equal(expected, Util.Float(value)); }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
    }

    [Fact]
    public void Md5_of_text_and_of_files()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Equal("e10adc3949ba59abbe56e057f20f883e", Util.md5("123456"));

        var file = Path.Combine(_f.Persistent, "a", "b.bin");
        Util.WriteBytes(file, "123456"u8.ToArray()); // the directory does not exist yet
        Assert.Equal("e10adc3949ba59abbe56e057f20f883e", Util.md5file(file));

        // Capture begins before the failing call, so the error it logs is recorded.
        using var log = Kite.Engine.Logging.Log.Capture();
        Assert.Equal("", Util.md5file(Path.Combine(_f.Persistent, "missing.bin")));
        Assert.True(log.Contains("md5file() fail, error:"));
    }

    // Files are read in large pieces: sizes around a piece boundary must hash as the whole file does.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(256 * 1024 - 1)]
    [InlineData(256 * 1024)]
    [InlineData(256 * 1024 + 1)]
    [InlineData(3 * 1024 * 1024 + 7)]
    public void Md5_of_a_file_is_the_digest_of_all_its_bytes(int size)
    {
        var data = new byte[size];
        // The size seeds the generator, so a failing size can be repeated with the same bytes. The
        // largest case is 12 pieces of 256 KiB and 7 bytes more, which covers many full pieces
        // followed by a short one.
        new Random(size).NextBytes(data);
        var file = Path.Combine(_f.Persistent, "sized.bin");
        File.WriteAllBytes(file, data);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data)), Util.md5file(file));
    }

    [Fact]
    public void Time_string_is_milliseconds_since_1970()
    {
        // The clock is read before and after the call, so the value has to fall between the two
        // readings and no tolerance is needed.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var value = long.Parse(Util.GetTimeString());
        Assert.InRange(value, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// These are the values for the fixture's default platform: data in the persistent directory,
    /// packaged content inside a jar.
    /// </summary>
    [Fact]
    public void Paths_depend_on_the_platform()
    {
        Assert.Equal(_f.Persistent + "/", Util.DataPath);
        Assert.Equal("file:///" + _f.Persistent + "/", Util.GetRelativePath());
        Assert.EndsWith("!/assets/", Util.AppContentPath());
        Assert.StartsWith("jar:file://", Util.AppContentPath());
    }

    [Fact]
    public void Desktop_paths_use_packaged_data()
    {
        // The default host is closed before the desktop one opens, because the static paths follow
        // the current host. Dispose runs again when the test ends, so the fixture has to accept a
        // second call.
        _f.Dispose();
        using var desktop = new HostFixture(platform: RuntimePlatform.Desktop);
        Assert.Equal(desktop.Streaming + "/", Util.DataPath);
        Assert.Equal("file://" + desktop.Streaming + "/", Util.GetRelativePath());
        Assert.False(Util.IsMobile());
    }

    [Fact]
    public void Child_peer_clear_and_typed_add()
    {
        // The tree is root with children a and s, and b under a. Child follows a path with slashes
        // downwards, while Peer starts from the object's parent, which is how a finds s.
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        var sibling = new GameObject("s");
        sibling.Transform.SetParent(root.Transform);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(sibling, Util.Peer(a, "s"));
        Assert.Null(Util.Child(root, "a/zzz"));

        // Adding the same component type again destroys the earlier one, so a holds a single
        // Probe. The second call passes the transform to show that both forms act on the same
        // object.
        var first = Util.Add<Probe>(a);
        var second = Util.Add<Probe>(a.Transform);
        Assert.True(first.IsDestroyed);
        Assert.Same(second, a.GetComponent<Probe>());
        Assert.Same(second, Util.Get<Probe>(root, "a"));

        Util.ClearChild(root.Transform);
        // The children are counted after a frame has run, which lets their removal take effect.
        _f.Frames(1);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    /// <summary>
    /// The counter is shared by both handlers. With Changed cleared, the first Fire runs the
    /// handler of Other alone and gives 1; with everything cleared, the second Fire leaves it at 1.
    /// </summary>
    [Fact]
    public void Events_are_cleared_by_name_or_all_at_once()
    {
        var p = new EventSource();
        var calls = 0;
        p.Changed += () => calls++;
        p.Other += () => calls++;
        Util.ClearEvents(p, "Changed");
        p.Fire();
        Assert.Equal(1, calls);
        Util.ClearAllEvents(p);
        p.Fire();
        Assert.Equal(1, calls);
    }

    public sealed class Probe : Behaviour;

    sealed class EventSource
    {
        public event Action? Changed;
        public event Action? Other;

        /// <summary>
        /// An event without handlers is null, so the conditional calls are needed once the events
        /// have been cleared.
        /// </summary>
        public void Fire()
        {
            Changed?.Invoke();
            Other?.Invoke();
        }
    }
}
