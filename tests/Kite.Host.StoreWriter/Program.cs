using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Host.Storage;

namespace Kite.Host.StoreWriter;

/// <summary>
/// Writes to the key-value store of the data directory given as the first argument until it is killed.
/// After each write returns it prints the write's number, so the parent knows which writes must survive.
/// Write i sets key "k" + (i % KeyCount) in table "crash" to the text of i: the first round inserts, the
/// rest update.
/// </summary>
public static class Program
{
    public const int KeyCount = 37;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Kite.Host.StoreWriter DATA_DIRECTORY");
            return 2;
        }
        Log.SetConsole(false);
        using var runtime = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(args[0]) });
        var store = SQLite.Instance;
        var output = Console.Out;
        for (long i = 0; ; i++)
        {
            store.SetValue("crash", "k" + (i % KeyCount), i);
            // One write call per line: a kill leaves whole lines or none.
            output.Write(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            output.Flush();
        }
    }
}
