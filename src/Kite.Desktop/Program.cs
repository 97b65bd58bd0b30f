namespace Kite.Desktop;

public static class Program
{
    /// <summary>The player's own thread has a large stack: the scripts' C-level recursion (nested resumes, C#
    /// called from scripts calling scripts) runs on it, and the Lua layer stops such recursion with a script
    /// error while a quarter of the stack is still free, which must hold the deepest a script can go between
    /// two of its checks. Reserved, not committed: untouched pages cost nothing.</summary>
    const int StackBytes = 256 << 20;

    public static int Main(string[] args)
    {
        var code = 1;
        var player = new Thread(() => code = Player.Run(args), StackBytes) { Name = "Kite player" };
        player.Start();
        player.Join();
        return code;
    }
}
