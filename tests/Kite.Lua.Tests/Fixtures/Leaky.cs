using System.Reflection;

namespace Kite.Lua.Tests.Fixtures;

/// <summary>A class whose members would hand scripts reflection, files, processes or raw addresses, next to
/// harmless ones.</summary>
public class Leaky
{
    public int Plain => 3;

    public List<string> Names { get; } = ["a"];

    public Type Kind => typeof(string);

    public static Assembly Here => typeof(Leaky).Assembly;

    public MethodInfo? Method => GetType().GetMethod(nameof(Run));

    public void Run(System.Diagnostics.ProcessStartInfo start) { }

    public string Read(Stream stream) => new StreamReader(stream).ReadToEnd();

    public static Environment.SpecialFolder Home => Environment.SpecialFolder.UserProfile;

    public nint Address;

    public Action<Type>? OnType { get; set; }

    public Func<Delegate>? Factory { get; set; }

    /// <summary>A Type behind a member typed object.</summary>
    public object Anything => typeof(File);

    /// <summary>An object of a type no member names.</summary>
    public object Stranger => new Uri("file:///etc/passwd");

    /// <summary>A subclass of a registered class, with a member of its own.</summary>
    public Sample Derived => new Secretive();

    /// <summary>An array of the subclass behind a member typed with the registered class.</summary>
    public Sample[] Many => [new Secretive { Name = "m" }];
}

public sealed class Secretive : Sample
{
    public string Secret() => "secret";
}
