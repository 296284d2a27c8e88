/*
 * Damages good files with a fixed-seed Random and checks what the loaders make of them. Mutate
 * produces the bytes for preferences, settings and maps; one further test leaves the file good and
 * injects a failing read instead. The preference tests touch the static PlayerPrefs.Store and
 * PreferenceStore.ReadFile, so each restores the old value in a finally block. Since the random
 * calls are drawn in sequence, adding or reordering one changes the inputs of the runs after it.
 */
using System.Text;
using Territory.GameFlow;
using Territory.Match;
using Territory.Services;
using Territory.Tests.Match;

namespace Territory.Tests.Stored;

/// <summary>
/// Random byte strings and random mutations of good files fed to every loader (seeded, so a failure
/// replays): no exception escapes, the game starts on whatever is left, and nothing of a file is lost.
/// </summary>
[Collection(GlobalState.NAME)]
public class FuzzTests
{
    private static readonly string[] TOKENS =
    {
        "\\ud800", "\\udc00", "\\u0000", "\\u202e", "\\uFEFF", "\"", "{", "}", "[", "]", ",", ":", "\\", "NaN", "Infinity",
        "1e39", "1e999", "-1e999", "-1", "-5000", "1e7", "0", "0.0", "null", "true", "\"x\"", "[]", "{}", "\"NaN\"",
        "99999999999", "\ud83d\ude00", "\u202e", "\0",
    };

    /// <summary>One to four mutations of a good file: a flipped byte, a cut, a token put in, a copied run,
    /// a truncation; or, one time in eight, random bytes.</summary>
    private static byte[] Mutate(byte[] good, Random rng)
    {
        if (rng.Next(8) == 0)
        {
            // The length is 0 to 299, so an empty file is among the inputs.
            var noise = new byte[rng.Next(0, 300)];
            rng.NextBytes(noise);
            return noise;
        }
        var b = new List<byte>(good);
        for (int k = rng.Next(1, 5); k > 0; k--)
        {
            // The position may equal Count, which lets an insertion append; the cases that index
            // or remove have to clamp it.
            int at = rng.Next(b.Count + 1);
            switch (rng.Next(5))
            {
                // Flips one bit of one byte. When the list is empty the guard fails and control
                // goes to default, which then removes nothing.
                case 0 when b.Count > 0: b[Math.Min(at, b.Count - 1)] ^= (byte)(1 << rng.Next(8)); break;
                // Cuts 1 to 11 bytes, but no more than remain: with 10 bytes and a position of 8,
                // a cut of 5 becomes 2.
                case 1: b.RemoveRange(Math.Min(at, b.Count), Math.Min(rng.Next(1, 12), b.Count - Math.Min(at, b.Count))); break;
                case 2: b.InsertRange(at, Encoding.UTF8.GetBytes(TOKENS[rng.Next(TOKENS.Length)])); break;
                case 3:
                    // A start equal to Count gives a length of 0, so an empty list needs no guard
                    // here.
                    int from = rng.Next(b.Count + 1), len = Math.Min(rng.Next(1, 40), b.Count - from);
                    b.InsertRange(at, b.GetRange(from, len));
                    break;
                // Truncates the file at the chosen position.
                default: b.RemoveRange(at, b.Count - at); break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void DamagedPreferencesNeverStopAStartAndAreNeverLost()
    {
        var good = Encoding.UTF8.GetBytes(GoodPrefs.JSON);
        var rng = new Random(12);
        var previous = PlayerPrefs.Store;
        try
        {
            for (int run = 0; run < 300; run++)
            {
                using var dir = new TempDir();
                string path = Path.Combine(dir.Path, PreferenceStore.FILE_NAME);
                var bytes = Mutate(good, rng);
                File.WriteAllBytes(path, bytes);
                using var log = new LogCapture();
                // A full headless run is made for 20 of the 300 inputs; the others go through the
                // store alone.
                if (run % 15 == 0)
                {
                    var o = GameOptions.Parse(new[] { "--headless", "--seed", "1", "--prefs-dir", dir.Path, "--data-dir", dir.Path }, out _)!;
                    var report = HeadlessHost.Run(new GameApp(o, GameSceneBuilder.Build), 0.1f);
                    Assert.True(report.Exceptions == 0, $"run {run}: {Encoding.UTF8.GetString(bytes)}");
                }
                else
                {
                    using var s = new PreferenceStore(dir.Path);
                    Ko_StoredValues.Check(s);
                    // Changes a value so that Save has something new to write over the damaged
                    // file.
                    s.SetInt("COINS", s.GetInt("COINS") + 1);
                    Assert.True(s.Save(), $"run {run}");
                }
                // Whatever the game could not use is still on disk, byte for byte.
                var kept = Directory.GetFileSystemEntries(dir.Path, "prefs.json.*-*").Select(File.ReadAllBytes).ToList();
                // An Error line in the log is taken as the sign that something was refused.
                // Without one no copy is required; with one, a kept file must equal the input
                // exactly.
                bool unchangedUse = log.Lines.All(l => l.Level != LogLevel.Error);
                Assert.True(unchangedUse || kept.Any(k => k.AsSpan().SequenceEqual(bytes)),
                    $"run {run}: values were refused but no copy of the file was kept: {Encoding.UTF8.GetString(bytes)}");
            }
        }
        finally { PlayerPrefs.Store = previous; }
    }

    [Fact]
    public void AGoodPreferencesFileIsNeverChangedByAFailedLoad()
    {
        var rng = new Random(3);
        // Failed is listed twice, so it is drawn about two times in three.
        var faults = new[] { StoredFile.ReadResult.Failed, StoredFile.ReadResult.Failed, StoredFile.ReadResult.Refused };
        var previous = PreferenceStore.ReadFile;
        try
        {
            for (int run = 0; run < 30; run++)
            {
                using var dir = new TempDir();
                string path = GoodPrefs.Write(dir.Path);
                var before = File.ReadAllBytes(path);
                var fault = faults[rng.Next(faults.Length)];
                // The real file is not read while this hook is set, so its bytes on disk stay
                // comparable with the copy taken before.
                PreferenceStore.ReadFile = (_, _) => (fault, Array.Empty<byte>(), "injected fault");
                using (new LogCapture())
                using (var s = new PreferenceStore(dir.Path))
                {
                    // One to four changes leave the store with something to save. The file is
                    // compared only after Tick, Save and Dispose have all had their chance to
                    // overwrite it.
                    for (int k = rng.Next(1, 5); k > 0; k--) s.SetInt("COINS", rng.Next());
                    s.Tick(0);
                    s.Tick(5);
                    s.Save();
                }
                PreferenceStore.ReadFile = previous;
                // Failed: left where it is, untouched. Refused: moved aside whole (and a fresh file may follow).
                string where = fault == StoredFile.ReadResult.Failed
                    ? path
                    : Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
                Assert.Equal(before, File.ReadAllBytes(where));
            }
        }
        finally { PreferenceStore.ReadFile = previous; }
    }

    [Fact]
    public void DamagedSettingsAndMapsNeverThrowAndStayInRange()
    {
        var settings = File.ReadAllBytes(GameSettings.DefaultPath);
        var map = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "test_square.json"));
        var rng = new Random(7);
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "f.json");
        int played = 0;
        using var log = new LogCapture();
        for (int run = 0; run < 400; run++)
        {
            File.WriteAllBytes(file, Mutate(settings, rng));
            var s = GameSettings.Load(file);
            Assert.InRange(s.NbPlayers, 1, 64);
            Assert.InRange(s.ArenaRadius, 20f, 1000f);

            File.WriteAllBytes(file, Mutate(map, rng));
            var m = Ko_MapDatas.TryLoad(file, out string? problem);
            // Exactly one of the two is set: a map without a problem, or a problem without a map.
            Assert.True((m == null) != (problem == null), $"run {run}");
            if (m == null) continue;
            // Damage may leave a loadable map, but it must still satisfy the shape rules.
            Assert.Null(Ko_MapShape.Problem(m));
            // Counts each map that loads, but plays the first ten only, as building a world costs
            // far more than parsing.
            if (played++ < 10)
            {
                using var w = new MatchWorld(map: m, mapsGame: true);
                w.Step(3);
                Assert.Equal(0, w.Scene.ExceptionCount);
                Assert.True(float.IsFinite(w.Arena.GetPercent(1f)));
            }
        }
    }
}
