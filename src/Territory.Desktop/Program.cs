/*
 * Turns the command line into one run of the game and its exit code. Options are parsed first,
 * then a requested map is checked, and only then does a headless or windowed host start. Bad
 * options or an unknown map end with 2 and a message on standard error, help with 0; otherwise the
 * chosen host supplies the code.
 */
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
        // The build's scenes: 0 the loading screen, 1 the game. A window starts on the loading screen; a
        // headless run, a match started at once and the self-playing game start on the game scene.
        Action<Scene, GameApp>[] scenes = { (s, _) => loading.Build(s), GameSceneBuilder.Build };
        // An index into the scenes array, so the two must stay in step.
        int first = options.Headless || options.Play || options.Autoplay ? loading.GAME_SCENE : 0;
        // The maps are loaded here only when a map order was given.
        if (options.MapOrder is int order && !MapExists(order, out string orders))
        {
            Console.Error.WriteLine($"territory: --map {order}: there is no map with that order number (the maps are {orders}).");
            return 2;
        }
        if (options.Headless)
        {
            var app = new GameApp(options, scenes, first);
            var report = HeadlessHost.Run(app, options.Seconds);
            return HeadlessHost.Print(report, Console.Out, Console.Error);
        }
        // Tested after headless, which therefore wins when both are set; the demo's list holds one
        // scene, hence index 0 instead of first.
        if (options.Demo != null) return WindowHost.Run(options, new Action<Scene, GameApp>[] { DemoScene.Build }, 0);
        return WindowHost.Run(options, scenes, first);
    }

    /// <summary>
    /// Fills orders even on success, as "none" for an empty folder.
    /// </summary>
    private static bool MapExists(int order, out string orders)
    {
        var maps = Territory.Match.Ko_MapDatas.LoadAll(Territory.Match.Ko_MapDatas.DefaultFolder);
        orders = maps.Count == 0 ? "none" : string.Join(", ", maps.Select(m => m.m_Order));
        return maps.Any(m => m.m_Order == order);
    }
}
