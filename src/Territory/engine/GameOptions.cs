/*
 * Turns the command line into one options object and resolves the folder for pictures and the one
 * for preferences. Parse wraps ParseAll, which walks the arguments once from left to right, with a
 * local function that fetches an option's value and moves the loop index past it. A mistake ends
 * as null plus a message on either of two paths: Fail returns it directly, or a MissingValue
 * thrown by the local function is caught in Parse. A property the arguments do not mention keeps
 * its initial value, so null in a nullable one means not given. The environment is read by
 * ResolveDataDir when it is called, not during parsing.
 */
using System.Globalization;

namespace Territory.Engine;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    public bool Headless { get; set; }
    public bool Help { get; set; }
    public float Seconds { get; set; } = 10f;
    /// <summary>
    /// The mask clears the sign bit, because TickCount turns negative after about 25 days of
    /// uptime; the default is thus from 0 to 2147483647. A seed from the command line may be
    /// negative.
    /// </summary>
    public int Seed { get; set; } = Environment.TickCount & 0x7FFFFFFF;
    /// <summary>
    /// Seed holds a number either way, so this flag is what tells a chosen seed from one taken from
    /// the clock.
    /// </summary>
    public bool SeedGiven { get; set; }
    public string? PrefsDir { get; set; }
    public string? DataDir { get; set; }
    public string? ScreenshotPath { get; set; }
    public float ScreenshotAfter { get; set; } = 3f;
    public string? Demo { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>Start a match at once (until the home screen exists).</summary>
    public bool Play { get; set; }

    /// <summary>The local player follows a scripted course (always so in a headless match).</summary>
    public bool Autopilot { get; set; }

    /// <summary>The game plays itself: Play, steering, the revive offer, game over, home, again.</summary>
    public bool Autoplay { get; set; }

    /// <summary>
    /// Holds what Localization.Parse returned, not the text as typed.
    /// </summary>
    public string? Language { get; set; }

    /// <summary>A developer run: F1 opens the debug panel.</summary>
    public bool Dev { get; set; }

    /// <summary>The order number of the map selected at start (--map); null: the classic circle.</summary>
    public int? MapOrder { get; set; }

    /// <summary>Competitors in a match, the local player included (else the scene settings' count).</summary>
    public int? Competitors { get; set; }

    /// <summary>The arena's radius (else the scene settings' radius).</summary>
    public float? ArenaRadius { get; set; }

    /// <summary>4× antialiasing of the window forced on (true) or off (false); null: on, except on a renderer
    /// that draws on the processor.</summary>
    public bool? Msaa { get; set; }

    /// <summary>
    /// USAGE spells this limit and the radius limits out as plain text, so a change here needs the
    /// same change there.
    /// </summary>
    public const int MAX_COMPETITORS = 200;
    public const float MIN_RADIUS = 20f, MAX_RADIUS = 500f;

    /// <summary>The fixed frame time of the headless host.</summary>
    public const float HEADLESS_FRAME_TIME = 1f / 60f;

    /// <summary>
    /// A raw string without interpolation: defaults and limits in it do not follow the constants
    /// and initial values. The indent of the closing quotes is cut from every line, so no line of
    /// text may start further left than they do.
    /// </summary>
    public const string USAGE = """
        Usage: territory [options]
          --headless               run without a window, with a fixed 1/60 s frame time, and print a JSON summary
          --seconds S              game seconds to simulate in a headless run (default 10)
          --seed N                 seed of the game's random generator: the same seed replays the same run
          --prefs-dir DIR          folder of prefs.json (default $XDG_CONFIG_HOME/territory or ~/.config/territory;
                                   the environment variable TERRITORY_PREFS_DIR also sets it)
          --data-dir DIR           folder for pictures (default $XDG_DATA_HOME/territory or ~/.local/share/territory;
                                   the environment variable TERRITORY_DATA_DIR also sets it)
          --size WxH               window size (default 1280x720)
          --fullscreen             start in full screen (F11 toggles it)
          --screenshot PATH        save a PNG of the window to PATH and quit
          --screenshot-after S     seconds to wait before that screenshot (default 3)
          --demo NAME              show a demonstration scene instead of the game (NAME: render)
          --play                   start a match at once (headless: the local player follows a scripted course)
          --autopilot              with --play in the window: the local player follows that scripted course too
          --autoplay               the game plays itself, match after match (with --headless: a soak run)
          --map ORDER              select the map with this order number at start (with --play or --autoplay: play
                                   maps games on it; --autoplay moves on to each map it unlocks)
          --lang LANGUAGE          interface language: english or chinese (default: from LANG)
          --competitors N          competitors in a match, you included, 1 to 200 (default: the scene settings)
          --radius R               the arena's radius, 20 to 500 (default: the scene settings)
          --msaa on|off            smooth the window's edges (4x antialiasing) or not (default: on, except on a
                                   software renderer such as llvmpipe, where it costs a large share of each frame)
          --dev                    developer run: F1 opens the debug panel (and folds or shows it)
          --help                   show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message for the player.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Only MissingValue becomes a message for the player; any other exception passes through
        // to the caller.
        try { return ParseAll(args, out error); }
        catch (MissingValue e) { return Fail(out error, e.Message); }
    }

    /// <summary>
    /// Options apply in order and a repeated one overwrites the earlier: "--seed 1 --seed 2" leaves
    /// 2. The first mistake ends the walk and the half-filled object is dropped, so "--help
    /// --nonsense" fails too.
    /// </summary>
    private static GameOptions? ParseAll(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // For "--seed=7" eq is 6, which gives the name "--seed" and the inline value "7". Only
            // the first equals sign splits, so a folder may contain one. "--=7" has eq 2, stays
            // whole and ends as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // Call this once per option at most: in the two-argument form a second call would take
            // the argument after the value. It throws because a local function cannot return from
            // ParseAll.
            string? Value()
            {
                // An inline value wins even when empty: "--lang=" yields an empty text and does
                // not reach for the next argument.
                string? v = inline ?? (i + 1 < args.Count ? args[i + 1] : null);
                // An option's value never starts with "--": "--prefs-dir --seed 3" forgot the folder, it does
                // not name a folder "--seed". (A file of such a name is still reachable as ./--name.)
                if (v == null) throw new MissingValue($"{a} needs a value.");
                // One dash passes, which lets "--seed -5" work.
                if (v.StartsWith("--", StringComparison.Ordinal))
                    throw new MissingValue($"{a} needs a value, not the option '{v}' (write ./{v} for a file of that name).");
                // Steps over a value that was an argument of its own. With "--seed 7 --play" i
                // goes from 0 to 1 here and the loop moves it to 2, "--play"; after "--seed=7" a
                // step would skip the next option.
                if (inline == null) i++;
                return v;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--play": o.Play = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--dev": o.Dev = true; break;
                case "--lang":
                {
                    string? v = Value();
                    o.Language = Localization.Parse(v) ?? (string?)null;
                    if (o.Language == null) return Fail(out error, $"--lang takes english or chinese, not '{v}'.");
                    break;
                }
                case "--msaa":
                {
                    string? v = Value();
                    if (v is not ("on" or "off")) return Fail(out error, $"--msaa takes on or off, not '{v}'.");
                    o.Msaa = v == "on";
                    break;
                }
                case "--map":
                {
                    string? v = Value();
                    // NumberStyles.None takes digits alone, so a sign, a space or a number too
                    // large for an int is refused. Whether a map of that number exists is not
                    // checked here.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int order))
                        return Fail(out error, $"--map needs a map's order number (0, 1, 2 ...), not '{v}'.");
                    o.MapOrder = order;
                    break;
                }
                case "--seconds":
                {
                    string? v = Value();
                    // Zero is refused and MAX_SECONDS itself is accepted.
                    if (!TryFloat(v, out float s) || s <= 0f || s > MAX_SECONDS)
                        return Fail(out error, $"--seconds needs a number of seconds above 0 and at most {MAX_SECONDS:0}, not '{v}'.");
                    o.Seconds = s;
                    break;
                }
                case "--competitors":
                {
                    string? v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MAX_COMPETITORS)
                        return Fail(out error, $"--competitors needs a whole number from 1 to {MAX_COMPETITORS}, not '{v}'.");
                    o.Competitors = n;
                    break;
                }
                case "--radius":
                {
                    string? v = Value();
                    if (!TryFloat(v, out float r) || r < MIN_RADIUS || r > MAX_RADIUS)
                        return Fail(out error, $"--radius needs a number from {MIN_RADIUS:0} to {MAX_RADIUS:0}, not '{v}'.");
                    o.ArenaRadius = r;
                    break;
                }
                case "--seed":
                {
                    string? v = Value();
                    // NumberStyles.Integer, unlike the style used for counts, allows a leading
                    // sign.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                        return Fail(out error, $"--seed needs a whole number, not '{v}'.");
                    o.Seed = n;
                    o.SeedGiven = true;
                    break;
                }
                case "--prefs-dir":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--prefs-dir needs a folder.");
                    o.PrefsDir = v;
                    break;
                }
                case "--data-dir":
                {
                    string? v = Value();
                    // Empty text can arrive as "--data-dir=". It must stop here, since
                    // ResolveDataDir reads an empty DataDir as not given and would quietly pick
                    // another folder.
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--data-dir needs a folder.");
                    o.DataDir = v;
                    break;
                }
                case "--screenshot":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--screenshot needs a file name.");
                    o.ScreenshotPath = v;
                    break;
                }
                case "--screenshot-after":
                {
                    string? v = Value();
                    if (!TryFloat(v, out float s) || s < 0f || s > 3600f)
                        return Fail(out error, $"--screenshot-after needs a number of seconds from 0 to 3600, not '{v}'.");
                    o.ScreenshotAfter = s;
                    break;
                }
                case "--demo":
                {
                    string? v = Value();
                    if (v != "render") return Fail(out error, $"--demo knows one scene, 'render', not '{v}'.");
                    o.Demo = v;
                    break;
                }
                case "--size":
                {
                    string? v = Value();
                    var parts = v?.Split('x', 'X');
                    // The length test comes first so that the indexing below it cannot fail:
                    // "1280" gives one part and "1x2x3" three, and both are refused before a part
                    // is read.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out int w) ||
                        !int.TryParse(parts[1], out int h) || w < 320 || h < 320 || w > 8192 || h > 8192)
                        return Fail(out error, $"--size needs WIDTHxHEIGHT, each from 320 to 8192, not '{v}'.");
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                default:
                    // Quotes args[i] instead of a, so the player sees the argument as typed, with
                    // any "=value". Value has not run on this path, so i still points at it. Bare
                    // words without dashes end here as well.
                    return Fail(out error, $"Unknown option '{args[i]}'.");
            }
        }
        // Options are checked one by one, not against each other: --autopilot without --play is
        // accepted.
        return o;
    }

    /// <summary>The longest headless run (11.5 days of game time, 60 million frames).</summary>
    public const float MAX_SECONDS = 1e6f;

    /// <summary>
    /// Carries the finished message for the player as its text.
    /// </summary>
    private sealed class MissingValue(string message) : Exception(message);

    /// <summary>
    /// The invariant culture makes "1.5" parse alike on every system. The finite test matters to
    /// the range checks of the callers: NaN makes each comparison false and would slip through
    /// them.
    /// </summary>
    private static bool TryFloat(string? s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// Sets the message and yields null in one expression, so a caller can leave with a single
    /// return.
    /// </summary>
    private static GameOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>The folder for pictures: the option, else TERRITORY_DATA_DIR, else $XDG_DATA_HOME/territory,
    /// else ~/.local/share/territory.</summary>
    public string ResolveDataDir()
    {
        // The option and TERRITORY_DATA_DIR name the folder itself and are returned unchanged,
        // relative or not. XDG_DATA_HOME is a shared base, so "territory" is appended, and a
        // relative one such as "data" is skipped in favour of the home folder. Nothing is created
        // here.
        if (!string.IsNullOrEmpty(DataDir)) return DataDir;
        string? env = Environment.GetEnvironmentVariable("TERRITORY_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "territory");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "territory");
    }

    /// <summary>
    /// PrefsDir is handed on even when null; the choice of a default is left to PreferenceStore.
    /// </summary>
    public string ResolvePrefsDir() => PreferenceStore.DefaultFolder(PrefsDir);
}
