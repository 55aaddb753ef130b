using Engine.RaylibBackend;

namespace Bubbles.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopRunner.ExitUsage;
        }
        return DesktopRunner.Run(platform => GameComposition.CreateHost(options, platform), options);
    }
}
