using Territory.Tests.Match;
using Territory.UI;

namespace Territory.Tests.Ui;

/// <summary>What the player is told in the window when the stored preferences could not be used, and the
/// gallery found again after a damaged file was moved aside.</summary>
[Collection(GlobalState.NAME)]
public class StoredFileNoticeTests
{
    private sealed class World : IDisposable
    {
        private readonly string _previous = Ko_UIManager.PersistentDataPath;
        public readonly TempDir Prefs = new(), Data = new();
        public PreferenceStore? Store, Other;
        public MatchWorld? W;
        public string PrefsFolder;

        public string Screens => Path.Combine(Data.Path, Ko_UIManager.SCREENSHOT_FOLDER);

        public World(string subfolder = "")
        {
            Ko_UIManager.PersistentDataPath = Data.Path;
            Directory.CreateDirectory(Screens);
            PrefsFolder = Path.Combine(Prefs.Path, subfolder);
            Directory.CreateDirectory(PrefsFolder);
        }

        public void Picture(string name, int minutesAgo)
        {
            string path = Path.Combine(Screens, name);
            File.WriteAllText(path, "picture");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
        }

        public MatchWorld Start()
        {
            Store = new PreferenceStore(PrefsFolder);
            W = new MatchWorld(screens: true, prefs: Store);
            W.Step();
            W.Ui.Home();
            W.Step();
            return W;
        }

        public void Dispose()
        {
            W?.Dispose();
            Store?.Dispose();
            Other?.Dispose();
            Ko_UIManager.PersistentDataPath = _previous;
            Prefs.Dispose();
            Data.Dispose();
        }
    }

    private static void Esc(MatchWorld w)
    {
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, Escape = true });
        w.Step();
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720 });
    }

    [Fact]
    public void ADamagedFileIsToldOnTheHomeScreenAndTheGalleryIsListedAgainFromItsPictures()
    {
        using var log = new LogCapture();
        // A folder deep enough that its path does not fit on the card.
        using var world = new World(Path.Combine(Enumerable.Repeat("a-rather-long-folder-name", 6).Append("territory").ToArray()));
        File.WriteAllText(Path.Combine(world.PrefsFolder, PreferenceStore.FILE_NAME), "{ not json");
        world.Picture("screen_640x360_b.png", 30);
        world.Picture("screen_640x360_a.png", 10); // the newest, though its name sorts first
        world.Picture("screen_640x360_c.png", 50);
        world.Picture("notes.txt", 5);
        world.Picture("MapsScreenshot_0.png", 5); // a map's picture is no end shape
        var w = world.Start();
        var ui = w.Ui;

        Assert.Equal(new[] { "/screenshots/screen_640x360_c.png", "/screenshots/screen_640x360_b.png", "/screenshots/screen_640x360_a.png" },
            ui.ScreenshotPaths);
        Assert.True(ui.NoticeShown);
        Assert.False(ui.HomeIsClear); // the rating card and the pop-ups wait behind it
        Assert.Equal("PROGRESS NOT READ", ui.NoticeTitle!.Text);
        string aside = world.Store!.AsideCopy!;
        Assert.True(File.Exists(aside));
        Assert.Equal("The old file is kept as " + Path.GetFileName(aside), ui.NoticeDetail!.Text);
        // The folder keeps its start and its last part around an ellipsis, and fits the card at its least size.
        var path = ui.NoticePath!.Text;
        Assert.StartsWith("in " + Path.GetPathRoot(aside), path);
        Assert.EndsWith("territory", path);
        Assert.Contains(TextMetrics.ELLIPSIS, path);
        Assert.InRange(TextMetrics.Width(path, 24f), 1f, 900f);
        ui.PlayFromHome();
        Assert.Equal("home", ui.Screen); // PLAY waits for the card to be read

        Esc(w);
        Assert.False(ui.NoticeShown);
        Assert.False(ui.IsAskingQuit); // the same Esc does not go on to ask to quit
        Assert.True(ui.HomeIsClear);
        ui.Home();
        w.Step(5);
        Assert.False(ui.NoticeShown); // once
    }

    [Fact]
    public void AFolderHeldByAnotherCopyIsToldAndASoundFileIsNot()
    {
        using var log = new LogCapture();
        using (var sound = new World())
        {
            File.WriteAllText(Path.Combine(sound.PrefsFolder, PreferenceStore.FILE_NAME), "{\"version\":1,\"int\":{\"rateCount\":1}}");
            sound.Picture("screen_640x360_a.png", 10);
            var w = sound.Start();
            Assert.False(w.Ui.NoticeShown);
            Assert.Empty(w.Ui.ScreenshotPaths); // only a damaged file's list is looked for again
        }
        using var held = new World();
        held.Other = new PreferenceStore(held.PrefsFolder);
        var w2 = held.Start();
        Assert.True(w2.Ui.NoticeShown);
        Assert.Equal("PROGRESS NOT SAVED", w2.Ui.NoticeTitle!.Text);
        Assert.StartsWith("Another copy", w2.Ui.NoticeDetail!.Text);
        Assert.EndsWith(PreferenceStore.FILE_NAME, w2.Ui.NoticePath!.Text);
        w2.Ui.CloseNotice();
        Assert.False(w2.Ui.NoticeShown);
    }
}
