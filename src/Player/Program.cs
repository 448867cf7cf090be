namespace Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("starting");
        return 0;
    }
}
