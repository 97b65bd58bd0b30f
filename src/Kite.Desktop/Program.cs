namespace Kite.Desktop;

public static class Program
{
    public static int Main(string[] args) => Player.Run(args);
}
