/*
 * Gives each instance its own randomly named folder under the system's temp path, so tests running
 * side by side do not meet, and resolves relative paths against it.
 */
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Tools.Tests;

/// <summary>A temporary folder to write sources into and build into; deleted afterwards.</summary>
public sealed class TempTree : IDisposable
{
    /// <summary>
    /// Root is already set here, because property initialisers run before the constructor body.
    /// </summary>
    public TempTree() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kite-tool-" + Guid.NewGuid().ToString("N"));

    public string this[string relative] => Path.Combine(Root, relative);

    public string Write(string relative, string text)
    {
        var path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Write(string relative, byte[] data)
    {
        var path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    public static byte[] Png(int w, int h, Color c)
    {
        var img = new PixelImage(w, h);
        img.Fill(c);
        return PngEncoder.Encode(img);
    }

    public void Dispose()
    {
        // A folder that is already gone or still in use does not fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
