namespace Kite.Host.Tests.Script;

/// <summary>Tests that run scripts on both Lua runtimes. The second runtime a process loads lives in a link-map
/// namespace whose C library does not expect two threads at once, so these run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LuaRuntimesCollection
{
    public const string Name = "Lua runtimes";
}
