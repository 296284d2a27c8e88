using Territory.Engine;
using Territory.GameFlow;

namespace Territory.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"territory: {error}");
            Console.Error.WriteLine(GameOptions.USAGE);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.USAGE);
            return 0;
        }
        if (options.Headless)
        {
            var app = new GameApp(options, GameSceneBuilder.Build);
            var report = HeadlessHost.Run(app, options.Seconds);
            return HeadlessHost.Print(report, Console.Out, Console.Error);
        }
        return WindowHost.Run(options, options.Demo != null ? DemoScene.Build : GameSceneBuilder.Build);
    }
}
