namespace Chainline.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Chainline " + string.Join(' ', args));
        return 0;
    }
}
