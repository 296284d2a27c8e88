/*
 * Exercises PreferenceStore against real temporary folders: what is set, saved and read back by a
 * second store, and what happens when the file is damaged, oddly edited, impossible to write or
 * interrupted halfway. Most checks build a fresh store on the same folder, since only that proves
 * the values reached the disk. Saves go through prefs.json.tmp, which must be gone afterwards, and
 * errors are read from a LogCapture.
 */
namespace Territory.Tests.Engine;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps those that
/// share global state apart.
/// </summary>
[Collection(GlobalState.NAME)]
public class PreferenceStoreTests
{
    [Fact]
    public void ValuesSurviveARestartOfTheStore()
    {
        using var dir = new TempDir();
        var a = new PreferenceStore(dir.Path);
        a.SetInt("COINS", 120);
        a.SetFloat("PLAYER_PREFS_BEST_SCORE", 12.5f);
        // JSON has no number for NaN, so this value shows that the store can carry one through the
        // file all the same.
        a.SetFloat("odd", float.NaN);
        a.SetString("PLAYER_PREFS_PLAYER_NAME", "Zoé \"quoted\" 名前");
        a.SetString("", "the empty key is a key too");
        Assert.True(a.Save());

        var b = new PreferenceStore(dir.Path);
        Assert.Equal(120, b.GetInt("COINS"));
        Assert.Equal(12.5f, b.GetFloat("PLAYER_PREFS_BEST_SCORE"));
        Assert.True(float.IsNaN(b.GetFloat("odd")));
        Assert.Equal("Zoé \"quoted\" 名前", b.GetString("PLAYER_PREFS_PLAYER_NAME"));
        Assert.Equal("the empty key is a key too", b.GetString(""));
        // A finished save leaves only the real file behind.
        Assert.False(File.Exists(Path.Combine(dir.Path, "prefs.json.tmp")));
    }

    [Fact]
    public void OneValuePerKeyAndWrongTypesReadAsTheDefault()
    {
        var s = new PreferenceStore();
        s.SetInt("k", 3);
        s.SetString("k", "now a string");
        // The key is shared by all types: setting a string replaced the 3, so an int read finds no
        // int and returns the caller's 7.
        Assert.Equal(7, s.GetInt("k", 7));
        Assert.Equal(1.5f, s.GetFloat("k", 1.5f));
        Assert.Equal("now a string", s.GetString("k"));
        Assert.True(s.HasKey("k"));
        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        Assert.Equal(0, s.GetInt("absent"));
        Assert.Equal("", s.GetString("absent"));
        s.SetInt("a", 1);
        s.DeleteAll();
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void ADamagedFileIsKeptAsideReportedAndDefaultsAreUsed()
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "prefs.json");
        // JSON cut off in the middle, so COINS must read as 0 and not as the 12 that is still
        // visible in the text.
        File.WriteAllText(file, "{ \"int\": { \"COINS\": 12, ");
        // Capturing has to begin before the store is built, or an error logged while loading would
        // be missed.
        using var log = new LogCapture();
        var s = new PreferenceStore(dir.Path);
        Assert.Equal(0, s.GetInt("COINS"));
        var aside = Directory.GetFiles(dir.Path, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{ \"int\": { \"COINS\": 12, ", File.ReadAllText(aside[0]));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("damaged"));
        s.SetInt("COINS", 5);
        Assert.True(s.Save());
        // The damage must not block later saves: a new store reads the 5 from a sound file.
        Assert.Equal(5, new PreferenceStore(dir.Path).GetInt("COINS"));
    }

    /// <summary>
    /// Each text is valid JSON with values that do not fit their section: 99999999999 is beyond an
    /// int, 1.5 is no whole number, 1e300 is beyond a float. Such an entry reads as the default,
    /// its neighbours still load, and the file is not set aside as damaged.
    /// </summary>
    [Theory]
    [InlineData("""{"int": {"big": 99999999999, "frac": 1.5, "ok": 4}}""", "ok", 4)]
    [InlineData("""{"int": {"s": "text"}, "float": {"f": 1e300}, "string": {"n": 5}}""", "s", 0)]
    [InlineData("""{"mystery": [1, 2], "int": {"ok": -3}}""", "ok", -3)]
    public void HandEditedOddValuesAreSkippedNotFatal(string json, string key, int expected)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), json);
        using var log = new LogCapture();
        var s = new PreferenceStore(dir.Path);
        Assert.Equal(expected, s.GetInt(key));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AnUnwritableFolderKeepsValuesInMemoryAndSaysSoOnce()
    {
        using var dir = new TempDir();
        // An ordinary file stands where a parent folder is needed, so the folder cannot be
        // created, whatever rights the test runs with.
        string blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        using var log = new LogCapture();
        var s = new PreferenceStore(Path.Combine(blocker, "territory"));
        s.SetInt("COINS", 9);
        Assert.False(s.Save());
        // A second failing save must return false again but add no second error to the log.
        Assert.False(s.Save());
        Assert.False(s.CanWrite);
        Assert.Equal(9, s.GetInt("COINS"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be saved"));
    }

    /// <summary>
    /// Takes allowBytes bytes in all, then fails: with a limit of 10, a first write of 25 bytes
    /// stores 10 and throws. The limit counts over all writes, because Length grows with each.
    /// </summary>
    private sealed class CrashingStream(int allowBytes) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > allowBytes)
            {
                base.Write(buffer, offset, allowBytes - (int)Length);
                throw new IOException("disk vanished mid-write");
            }
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void AnInterruptedSaveNeverLeavesABrokenFile()
    {
        using var dir = new TempDir();
        var s = new PreferenceStore(dir.Path);
        s.SetInt("COINS", 1);
        Assert.True(s.Save());
        string before = File.ReadAllText(Path.Combine(dir.Path, "prefs.json"));

        // The next save dies after a few bytes of the temporary file.
        string temp = Path.Combine(dir.Path, "prefs.json.tmp");
        // The returned stream lives in memory only, so a broken temporary file is put on disk by
        // hand. Without it, the later check that the file is gone would prove nothing.
        s.OpenTemp = p =>
        {
            File.WriteAllText(p, "{ \"int\": {");
            return new CrashingStream(10);
        };
        s.SetInt("COINS", 2);
        using (new LogCapture()) Assert.False(s.Save());
        Assert.Equal(before, File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
        Assert.False(File.Exists(temp));
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("COINS"));
    }

    [Fact]
    public void ChangesAreSavedShortlyAfterwardsByTheFrameTick()
    {
        using var dir = new TempDir();
        var s = new PreferenceStore(dir.Path);
        // The first tick gives the store a clock reading before the change. Half a second later
        // nothing may be on disk yet; one second later the value must be saved without a call to
        // Save.
        s.Tick(10.0);
        s.SetInt("COINS", 3);
        s.Tick(10.5);
        Assert.False(File.Exists(s.FilePath));
        s.Tick(11.0);
        Assert.Equal(3, new PreferenceStore(dir.Path).GetInt("COINS"));
    }

    [Fact]
    public void EverySaveWritesOnlyWhatIsStoredNowEvenAfterALongerOneAndFromManyThreads()
    {
        using var dir = new TempDir();
        var s = new PreferenceStore(dir.Path);
        for (int i = 0; i < 300; i++) s.SetString($"key{i:000}", new string('x', 40));
        Assert.True(s.Save());
        s.DeleteAll();
        s.SetInt("b", 2);
        s.SetFloat("a", 1.5f);
        Assert.True(s.Save()); // far shorter than the last text, written from the same buffer
        string path = Path.Combine(dir.Path, "prefs.json");
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(2, doc.RootElement.GetProperty("int").GetProperty("b").GetInt32());
            Assert.Equal(1.5f, doc.RootElement.GetProperty("float").GetProperty("a").GetSingle());
            // GetProperty throws when a name is missing, so an emptied section must still be
            // written, as an empty object.
            Assert.Empty(doc.RootElement.GetProperty("string").EnumerateObject());
        }

        // The 64 rounds share eight keys, so rounds 3 and 11 both set t3 and either may win. That
        // is why the reloaded values are compared with the store's own memory and not with fixed
        // numbers.
        Parallel.For(0, 64, i =>
        {
            s.SetInt($"t{i % 8}", i);
            Assert.True(s.Save());
        });
        // Runs after all the threads are done, so the file holds each key's final value whichever
        // save came last before.
        Assert.True(s.Save());
        s.Dispose();
        var back = new PreferenceStore(dir.Path);
        for (int t = 0; t < 8; t++) Assert.Equal(s.GetInt($"t{t}"), back.GetInt($"t{t}"));
        Assert.Equal(2, back.GetInt("b"));
    }
}
