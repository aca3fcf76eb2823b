namespace Exclusion.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Exclusion: the command line is being built.");
        return 0;
    }
}
