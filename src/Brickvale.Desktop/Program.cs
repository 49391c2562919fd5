namespace Brickvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("""
                Brickvale: drive construction vehicles through physics puzzles.

                Usage: Brickvale.Desktop [options]
                  --help            show this text
                """);
            return 0;
        }
        Console.Error.WriteLine("The game window is not built yet; try --help.");
        return 1;
    }
}
