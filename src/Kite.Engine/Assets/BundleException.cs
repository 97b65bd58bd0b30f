namespace Kite.Engine.Assets;

/// <summary>A bundle or pack that cannot be read: names the file and what is wrong with it.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string source, string problem, Exception? inner = null)
        : base($"{source}: {problem}", inner)
    {
        Source = source;
        Problem = problem;
    }

    /// <summary>The file or bundle name the problem was found in.</summary>
    public new string Source { get; }

    public string Problem { get; }
}
