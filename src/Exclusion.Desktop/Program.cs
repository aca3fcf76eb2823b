using Exclusion.Hosting;

namespace Exclusion.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        GameCommand.Run(args, Console.Out, Console.Error, windowed: DesktopApp.Run);
}
