/*
 * Checks how PreferenceStore loads and saves its JSON file when the file is damaged, unreadable or
 * planted, or its folder is in use. A typical test puts something in a TempDir, starts a
 * LogCapture, opens the store so that the load runs, then looks at values, log lines and the
 * copies beside the file. Refused content is set aside under a tagged name and saving goes on; a
 * file that cannot be read, or a folder held by another store, makes Save return false. Two tests
 * run a whole GameApp and put back the static state they disturb.
 */
using Territory.GameFlow;
using Territory.Services;

namespace Territory.Tests.Stored;

/// <summary>The preferences file against careless and hostile hands: nothing stops a start, nothing the
/// player had is lost without a copy.</summary>
[Collection(GlobalState.NAME)]
public class PrefsFileTests
{
    private static string PrefsPath(TempDir d) => Path.Combine(d.Path, PreferenceStore.FILE_NAME);

    /// <summary>
    /// Lists file system entries rather than files, because a folder found at the preferences path
    /// is set aside as a folder and GetFiles would miss it.
    /// </summary>
    private static string[] Aside(TempDir d, string tag) => Directory.GetFileSystemEntries(d.Path, $"prefs.json.{tag}-*");

    [Theory]
    [InlineData("""{"int": {"COINS": 120}, "string": {"PLAYER_PREFS_PLAYER_NAME": "ab\ud800"}}""", "PLAYER_PREFS_PLAYER_NAME")]
    [InlineData("""{"int": {"COINS": 120}, "string": {"name\udc00": "x"}}""", "name\\udc00")]
    [InlineData("""{"int": {"COINS": 120}, "float": {"f": "1\ud800"}}""", "f")]
    [InlineData("""{"int": {"COINS": 120}, "grou\ud800p": {"a": 1}}""", "grou\\ud800p")]
    public void ALoneSurrogateEscapeDropsOnlyItsValueByName(string json, string named)
    {
        using var dir = new TempDir();
        File.WriteAllText(PrefsPath(dir), json);
        // Opened before the store, because the messages under test are written while the
        // constructor loads the file.
        using var log = new LogCapture();
        using var s = new PreferenceStore(dir.Path);
        Assert.Equal(120, s.GetInt("COINS"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(named));
        // The copy must equal the whole original text, not just the part that was dropped; with
        // that copy in place, the save below is allowed.
        Assert.Equal(json, File.ReadAllText(Assert.Single(Aside(dir, PreferenceStore.DROPPED_TAG))));
        Assert.True(s.Save());
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverSavedOver()
    {
        using var dir = new TempDir();
        string path = GoodPrefs.Write(dir.Path);
        var before = File.ReadAllBytes(path);
        // Both ReadFile and PlayerPrefs.Store are static, so their values are kept here and put
        // back in the finally block, even when an assertion fails.
        var previous = PreferenceStore.ReadFile;
        var previousStore = PlayerPrefs.Store;
        // Simulates a disk fault: the file exists with 120 coins, but reading reports Failed with
        // no bytes. The store must not take this for an empty file and write its defaults over the
        // player's progress.
        PreferenceStore.ReadFile = (_, _) => (StoredFile.ReadResult.Failed, Array.Empty<byte>(), "Input/output error");
        try
        {
            using var log = new LogCapture();
            var o = GameOptions.Parse(new[] { "--headless", "--seed", "1", "--prefs-dir", dir.Path, "--data-dir", dir.Path }, out _)!;
            var app = new GameApp(o, Territory.GameFlow.GameSceneBuilder.Build);
            // Zero, not the 120 on disk, shows that the injected fault was reached and that the
            // game still started.
            Assert.Equal(0, app.Prefs.GetInt("COINS"));
            app.Prefs.SetInt("COINS", 1);
            Assert.False(app.Prefs.Save());
            HeadlessHost.Run(app, 2f); // autosaves and the save on quit
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be read") && l.Text.Contains(path));
            // A file that could not be read gets no tagged copy either; it stays where it was.
            Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.*-*"));
        }
        finally
        {
            PreferenceStore.ReadFile = previous;
            PlayerPrefs.Store = previousStore;
        }
    }

    [Fact]
    public void AFileWithARealReadErrorIsNeverSavedOver()
    {
        // Reading /proc/self/mem at its start fails with an I/O error: a regular file that cannot be read.
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/mem")) return;
        using var dir = new TempDir();
        File.CreateSymbolicLink(PrefsPath(dir), "/proc/self/mem");
        using var log = new LogCapture();
        using (var s = new PreferenceStore(dir.Path))
        {
            // SaveHeldBack is non-null while saving is refused and null when the store may write.
            Assert.NotNull(s.SaveHeldBack);
            s.SetInt("COINS", 1);
            Assert.False(s.Save());
        }
        // Compares the link's target, not its content: a save that put a new file in place of the
        // link would leave LinkTarget null.
        Assert.Equal("/proc/self/mem", new FileInfo(PrefsPath(dir)).LinkTarget);
        Assert.Single(log.Lines, l => l.Text.Contains("could not be read") && l.Text.Contains("not be saved over"));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.*-*"));
    }

    [NotAsRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes are a Unix matter
    public void AnUnreadableFileIsNeverSavedOver()
    {
        using var dir = new TempDir();
        string path = GoodPrefs.Write(dir.Path);
        File.SetUnixFileMode(path, UnixFileMode.None);
        using (new LogCapture())
        {
            using var s = new PreferenceStore(dir.Path);
            s.SetInt("COINS", 1);
            Assert.False(s.Save());
            Assert.NotNull(s.SaveHeldBack);
        }
        // The test needs its own read permission back before it can compare the content.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(GoodPrefs.JSON, File.ReadAllText(path));
    }

    [Fact]
    public void TemporaryFilesAreCreatedExclusivelySoAPlantedLinkIsNeverFollowed()
    {
        using var dir = new TempDir();
        string victim = Path.Combine(dir.Path, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The old fixed temporary name, and the exclusive creation every temporary file goes through.
        File.CreateSymbolicLink(PrefsPath(dir) + ".tmp", victim);
        string planted = Path.Combine(dir.Path, "planted.tmp");
        File.CreateSymbolicLink(planted, victim);
        // Creation must fail on a name that already exists, even when it is a link. The Dispose
        // only matters if creation wrongly succeeds: it closes the stream.
        Assert.ThrowsAny<IOException>(() => StoredFile.CreateExclusive(planted).Dispose());

        using (var s = new PreferenceStore(dir.Path))
        {
            s.SetInt("COINS", 3);
            Assert.True(s.Save());
            // Saving again straight away shows that the first save left nothing behind that would
            // block the exclusive creation of the next temporary file.
            Assert.True(s.Save());
        }
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(3, ReadBack(dir).GetInt("COINS"));
        // Two saves, two different temporary names, none left behind.
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.*.tmp"));
        Assert.NotEqual(StoredFile.TempName(PrefsPath(dir)), StoredFile.TempName(PrefsPath(dir)));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("devzero")]
    [InlineData("big")]
    [InlineData("folder")]
    public void OnlyARegularFileOfASaneSizeIsReadAnythingElseIsSetAside(string kind)
    {
        // The pattern binds before the &&, so this reads as (fifo or devzero) and no pipes: the
        // "big" and "folder" cases run on every platform.
        if (kind is "fifo" or "devzero" && !Planted.CanMakePipes) return;
        using var dir = new TempDir();
        Planted.Make(kind, PrefsPath(dir));
        using var log = new LogCapture();
        PreferenceStore? s = null;
        // The load runs on a second thread with a time limit, since opening a pipe that has no
        // writer can block forever. The store is handed out through the captured variable and
        // disposed by the using below.
        Planted.WithoutHanging(PrefsPath(dir), () => s = new PreferenceStore(dir.Path));
        using (s)
        {
            // The "big" file does hold COINS 5, so 0 shows that its content was refused as a whole
            // and not read in part.
            Assert.Equal(0, s!.GetInt("COINS"));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(PrefsPath(dir)) && l.Text.Contains("refused"));
            Assert.Single(Aside(dir, PreferenceStore.CORRUPT_TAG));
            s.SetInt("COINS", 7);
            Assert.True(s.Save());
        }
        Assert.Equal(7, ReadBack(dir).GetInt("COINS"));
    }

    [Fact]
    public void EveryDamagedFileIsKeptUnderItsOwnName()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // Each round makes one copy of both sorts: text that is not JSON goes to CORRUPT_TAG, and
        // valid JSON with a value of the wrong kind goes to DROPPED_TAG. Twelve loads follow one
        // another quickly, so a copy name that repeated would overwrite an earlier copy and leave
        // fewer than six.
        for (int k = 0; k < 6; k++)
        {
            File.WriteAllText(PrefsPath(dir), "{ damaged " + k);
            new PreferenceStore(dir.Path).Dispose();
            File.WriteAllText(PrefsPath(dir), """{"int": {"COINS": "wrong kind"}, "float": {"f": """ + k + "}}");
            new PreferenceStore(dir.Path).Dispose();
        }
        // Directory order is not guaranteed, so the texts are sorted; with the single digits 0 to
        // 5, text order equals number order.
        var damaged = Aside(dir, PreferenceStore.CORRUPT_TAG).Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 6).Select(k => "{ damaged " + k), damaged);
        Assert.Equal(6, Aside(dir, PreferenceStore.DROPPED_TAG).Length);
    }

    [Fact]
    public void ASecondGameOnTheFolderRunsInMemoryAndTouchesNothingOfTheFirst()
    {
        using var dir = new TempDir();
        GoodPrefs.Write(dir.Path);
        using var log = new LogCapture();
        // The order matters: the store opened first holds the folder, and the second is the one
        // held back.
        using var first = new PreferenceStore(dir.Path);
        using var second = new PreferenceStore(dir.Path);
        Assert.Null(first.SaveHeldBack);
        Assert.NotNull(second.SaveHeldBack);
        Assert.Single(log.Lines, l => l.Text.Contains("in use by another copy"));
        Assert.Equal(120, second.GetInt("COINS")); // it runs on the settings it read

        // The first game is in the middle of a save (its temporary file exists) when the second one's save
        // is refused and the first one's own save fails: neither touches the other's temporary file.
        string othersTemp = StoredFile.TempName(PrefsPath(dir));
        File.WriteAllText(othersTemp, "half a save");
        second.SetInt("COINS", 1);
        Assert.False(second.Save());
        // OpenTemp belongs to the instance, so this fault hits the first store alone and needs no
        // clean-up for other tests.
        first.OpenTemp = _ => throw new IOException("disk full");
        first.SetInt("COINS", 2);
        Assert.False(first.Save());
        Assert.True(File.Exists(othersTemp));
        Assert.Equal(GoodPrefs.JSON, File.ReadAllText(PrefsPath(dir)));

        // With the real creation back, the same store can save again. The 2 set before the failed
        // save is still in memory, which is why the third store reads 2 below.
        first.OpenTemp = StoredFile.CreateExclusive;
        Assert.True(first.Save());
        // Frees the folder before the third store opens. The using declaration disposes the store
        // again at the end of the test, so Dispose must bear a second call.
        first.Dispose();
        using var third = new PreferenceStore(dir.Path); // the folder is free again; stale temporary files go
        Assert.Null(third.SaveHeldBack);
        Assert.False(File.Exists(othersTemp));
        Assert.Equal(2, third.GetInt("COINS"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("devzero")]
    [InlineData("link")]
    public void NothingPlantedAtTheLockFileIsFollowedOrBlocksTheStart(string kind)
    {
        if (!Planted.CanMakePipes) return;
        using var dir = new TempDir();
        string lockPath = Path.Combine(dir.Path, PreferenceStore.LOCK_NAME);
        string victim = Path.Combine(dir.Path, "victim.txt");
        File.WriteAllText(victim, "keep me");
        if (kind == "link") File.CreateSymbolicLink(lockPath, victim);
        else Planted.Make(kind, lockPath);
        using var log = new LogCapture();
        PreferenceStore? s = null;
        Planted.WithoutHanging(lockPath, () => s = new PreferenceStore(dir.Path));
        using (s)
        {
            // Null means the store got its lock in spite of the planted entry; the second store
            // then proves that this lock really keeps others out.
            Assert.Null(s!.SaveHeldBack);
            using var second = new PreferenceStore(dir.Path);
            Assert.NotNull(second.SaveHeldBack); // the lock is real
        }
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    /// <summary>
    /// The cases cover values that are not finite, out of range, in the wrong group or without
    /// visible text. 1e39 parses as a number but is beyond float's largest value, about 3.4e38.
    /// COINS 5 would do as an int and is refused because it stands under "float".
    /// </summary>
    [Theory]
    [InlineData("""{"float": {"PLAYER_PREFS_BEST_SCORE": "NaN"}}""", "PLAYER_PREFS_BEST_SCORE")]
    [InlineData("""{"float": {"PLAYER_PREFS_BEST_SCORE": "Infinity"}}""", "PLAYER_PREFS_BEST_SCORE")]
    [InlineData("""{"float": {"PLAYER_PREFS_BEST_SCORE": 1e39}}""", "PLAYER_PREFS_BEST_SCORE")]
    [InlineData("""{"float": {"PLAYER_PREFS_BEST_SCORE": 100.5}}""", "PLAYER_PREFS_BEST_SCORE")]
    [InlineData("""{"float": {"PLAYER_PREFS_BEST_FOR_LEVEL_3": -1}}""", "PLAYER_PREFS_BEST_FOR_LEVEL_3")]
    [InlineData("""{"int": {"COINS": -5}}""", "COINS")]
    [InlineData("""{"float": {"COINS": 5}}""", "COINS")]
    [InlineData("""{"int": {"PLAYER_PREFS_LEVEL_GAME_COUNT_0": -1}}""", "PLAYER_PREFS_LEVEL_GAME_COUNT_0")]
    [InlineData("""{"int": {"GamePlayed": -7}}""", "GamePlayed")]
    [InlineData("""{"string": {"PLAYER_PREFS_PLAYER_NAME": "\u202E\u0000\n"}}""", "PLAYER_PREFS_PLAYER_NAME")]
    public void ValuesOutsideTheirMeaningAreRefusedOnLoadByName(string json, string key)
    {
        using var dir = new TempDir();
        File.WriteAllText(PrefsPath(dir), json);
        using var log = new LogCapture();
        using var s = new PreferenceStore(dir.Path);
        // Loading and this check together must give one error line and one copy, whichever of the
        // two refuses the value.
        Ko_StoredValues.Check(s);
        Assert.False(s.HasKey(key));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(key) && l.Text.Contains("refused"));
        Assert.Equal(json, File.ReadAllText(Assert.Single(Aside(dir, PreferenceStore.DROPPED_TAG))));
    }

    [Fact]
    public void GoodValuesPassTheRulesAndTheFileIsLeftAlone()
    {
        using var dir = new TempDir();
        GoodPrefs.Write(dir.Path);
        using var log = new LogCapture();
        using var s = new PreferenceStore(dir.Path);
        Ko_StoredValues.Check(s);
        // 42.5 is exact in binary, so comparing floats for equality is sound here; the é shows
        // that text beyond ASCII survives the load.
        Assert.Equal((120, 42.5f, "Zoé"), (s.GetInt("COINS"), s.GetFloat("PLAYER_PREFS_BEST_SCORE"), s.GetString("PLAYER_PREFS_PLAYER_NAME")));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.*-*"));
    }

    /// <summary>
    /// No finite score is greater than Infinity, so keeping it would mean no new best ever again.
    /// The coins in the same file must survive its refusal.
    /// </summary>
    [Fact]
    public void ABestScoreThatCouldNeverBeBeatenIsNotReadByTheGame()
    {
        using var dir = new TempDir();
        File.WriteAllText(PrefsPath(dir), """{"float": {"PLAYER_PREFS_BEST_SCORE": "Infinity"}, "int": {"COINS": 9}}""");
        using var log = new LogCapture();
        var previous = PlayerPrefs.Store;
        try
        {
            var o = GameOptions.Parse(new[] { "--headless", "--seed", "1", "--prefs-dir", dir.Path, "--data-dir", dir.Path }, out _)!;
            var app = new GameApp(o, Territory.GameFlow.GameSceneBuilder.Build);
            HeadlessHost.Run(app, 0.5f);
            Assert.Equal(0f, app.Prefs.GetFloat(Ko_GameManager.PLAYER_PREFS_BEST_SCORE, 0f));
            Assert.Equal(9, ReadBack(dir).GetInt("COINS"));
        }
        finally { PlayerPrefs.Store = previous; }
    }

    [Fact]
    public void ValuesOfTheWrongKindAreNamedAndTheOriginalIsKeptBeforeTheNextSave()
    {
        using var dir = new TempDir();
        // Three ways to be the wrong kind: text for an int, a fraction for an int and an array for
        // a float. All three must be named in a single log line, while "ok" beside them still
        // loads.
        string json = """{"int": {"COINS": "lots", "PLAYER_PREFS_VIBRATION": 1.5, "ok": 2}, "float": {"PLAYER_PREFS_BEST_SCORE": [1]}}""";
        File.WriteAllText(PrefsPath(dir), json);
        using var log = new LogCapture();
        using (var s = new PreferenceStore(dir.Path))
        {
            Assert.Equal(2, s.GetInt("ok"));
            var line = Assert.Single(log.Lines).Text;
            foreach (var key in new[] { "COINS", "PLAYER_PREFS_VIBRATION", "PLAYER_PREFS_BEST_SCORE" }) Assert.Contains(key, line);
            s.SetInt("ok", 3);
            Assert.True(s.Save());
        }
        Assert.Equal(json, File.ReadAllText(Assert.Single(Aside(dir, PreferenceStore.DROPPED_TAG))));
        Assert.Equal(3, ReadBack(dir).GetInt("ok"));
    }

    /// <summary>
    /// Loads what is on disk now through a fresh store. The store comes back already disposed, so
    /// that it does not keep the folder; its values can still be read from memory, but it is not
    /// meant for saving.
    /// </summary>
    private static PreferenceStore ReadBack(TempDir dir)
    {
        using (new LogCapture())
        {
            var s = new PreferenceStore(dir.Path);
            s.Dispose();
            return s;
        }
    }
}
