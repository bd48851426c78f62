namespace Chainline.Bot;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Chainline.Bot games N [seed]");
        return args.Length == 0 ? 2 : 0;
    }
}
