using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Tools.Cli;

namespace Kite.Tools.Publishing;

/// <summary>The key files of signed publishing: a private key file for <c>kite publish --sign</c> and its ".pub".</summary>
public static class SigningKey
{
    public const string PublicExtension = ".pub";

    /// <summary><c>kite keygen OUT</c>: writes a new pair, never over an existing key.</summary>
    public static int Command(Arguments a, TextWriter stdout)
    {
        a.CheckAllUsed(1);
        var path = a.Positional[0];
        var publicPath = path + PublicExtension;
        foreach (var p in new[] { path, publicPath })
            if (File.Exists(p)) throw new ToolException($"{p}: already exists; a key is not overwritten");
        var (privateKey, publicKey) = IndexSignature.NewKeyPair();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Readable by its owner only, from the moment it exists.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(path, System.Text.Encoding.ASCII, options)) w.Write(privateKey + "\n");
        File.WriteAllText(publicPath, publicKey + "\n", System.Text.Encoding.ASCII);
        Log.Info($"kite keygen: private key {path}, public key {publicPath}");
        stdout.WriteLine($"\"indexPublicKey\": \"{publicKey}\"");
        return 0;
    }

    /// <summary>The private key in <paramref name="path"/>, checked.</summary>
    public static string Read(string path)
    {
        if (!File.Exists(path)) throw new ToolException($"{path}: no such key file");
        var text = File.ReadAllText(path).Trim();
        if (IndexSignature.PublicKeyOf(text) is null)
            throw new ToolException($"{path}: not a private signing key (kite keygen writes one)");
        return text;
    }
}
