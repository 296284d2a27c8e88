/*
 * Plays the game headless twice on one preference directory and compares the numbers in the two
 * RunReports, to show that achievements validated in the first run are loaded again by the second.
 */
using Territory.GameFlow;

namespace Territory.Tests.Progression;

[Collection(GlobalState.NAME)]
public class AchievementRunTests
{
    private static RunReport Run(string prefsDir, float seconds)
    {
        // The store is static, so it is put back even when the run throws, and later tests do not
        // work on this run's directory.
        var previous = PlayerPrefs.Store;
        try
        {
            var o = GameOptions.Parse(new[] { "--headless", "--autoplay", "--seed", "1", "--prefs-dir", prefsDir }, out string? error)
                    ?? throw new ArgumentException(error);
            using var log = new LogCapture();
            return HeadlessHost.Run(new GameApp(o, GameSceneBuilder.Build), seconds);
        }
        finally { PlayerPrefs.Store = previous; }
    }

    [Fact]
    public void AnAutoplayRunValidatesAchievementsAndTheNextRunStartsFromThem()
    {
        using var dir = new TempDir();
        var first = Run(dir.Path, 600f);
        Assert.Equal(0, first.Exceptions);
        double validated = first.Extra["achievements_validated"];
        Assert.True(validated >= 1, $"validated {validated}");
        var second = Run(dir.Path, 1f); // one second on the home screen: nothing new can happen yet
        Assert.Equal(validated, second.Extra["achievements_validated"]);
        // A fresh store on the same directory shows what the runs saved to disk, not what they
        // held in memory.
        var prefs = new PreferenceStore(dir.Path);
        Assert.True(prefs.HasKey("LastConnection"));
        Assert.True(prefs.HasKey("UNLOCKED_SKIN_CUBE"));
    }
}
