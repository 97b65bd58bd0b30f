namespace Kite.Engine.Tests.Rendering;

/// <summary>Tests that open the raylib window: it is process-global, so they never run in parallel. They need a
/// display (run under xvfb-run when there is none).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
