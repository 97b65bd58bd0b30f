using Kite.Engine.Platform;

// A separate process for tests that kill a writer at a random moment.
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
    default:
        Console.Error.WriteLine("usage: Kite.TestChild prefs PATH");
        return 2;
}
