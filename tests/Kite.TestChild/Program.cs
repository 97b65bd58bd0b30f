using System.Runtime.InteropServices;
using Kite.Engine.Graphics;
using Kite.Engine.Platform;

// A separate process for tests whose failure would take the process down: a writer killed at a random moment, a
// window that cannot open after one has closed.
switch (args.FirstOrDefault())
{
    case "prefs" when args.Length == 2:
        var store = new PreferenceStore(args[1]);
        for (var i = 0; ; i++)
        {
            store.SetInt("counter", i);
            store.SetString("payload", new string((char)('a' + i % 26), 2000 + i % 5000));
            store.Save();
        }
    case "window-then-no-display" when args.Length == 2:
        using (var first = new RaylibDevice(64, 64, "Kite first window"))
        {
            first.BeginFrame();
            first.EndFrame(0);
        }
        // The window library reads the display from the process's own environment.
        setenv("DISPLAY", args[1], 1);
        try
        {
            using var second = new RaylibDevice(64, 64, "Kite second window");
            Console.WriteLine("opened");
            return 1;
        }
        catch (InvalidOperationException ex)
        {
            Console.WriteLine("refused: " + ex.Message);
            return 0;
        }
    default:
        Console.Error.WriteLine("usage: Kite.TestChild prefs PATH | window-then-no-display DISPLAY");
        return 2;
}

[DllImport("libc", SetLastError = true)]
static extern int setenv(string name, string value, int overwrite);
