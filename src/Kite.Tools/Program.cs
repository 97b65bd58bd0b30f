namespace Kite.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: kite <command> ...");
        return 2;
    }
}
