/*
 * Checks how a game-over picture gets from the camera into the screenshots folder, the stored
 * list, the gallery grid and the large view, and how a map's best picture reaches its row. Most
 * tests build a PictureWorld, which points the data path and the preferences at storage of its own
 * before the match world starts. The UI then asks for a picture, Render plays the window's part of
 * drawing it, and the test checks files, list and log. FakePictures answers at once, while
 * LaterPictures holds its tasks until the test ends them, usually followed by a Step. Data path
 * and preference store are static, hence the shared GlobalState collection.
 */
using System.Text.Json;
using Territory.Match;
using Territory.Progression;
using Territory.Tests.Match;
using Territory.UI;

namespace Territory.Tests.Ui;

/// <summary>Game-over pictures, the gallery's stored list, and the game-over screen's own steps.</summary>
[Collection(GlobalState.NAME)]
public class PicturesTests
{
    /// <summary>Writes small stand-in files for pictures and reads any existing file back as a 4 × 4 picture.</summary>
    private sealed class FakePictures : IPictureHost, Scene.ISystem
    {
        public int Saved;
        public bool FailWrites;

        /// <summary>
        /// The refusal comes before the file is touched, so a failed save leaves nothing on disk
        /// and does not count in Saved. A successful one writes plain text with the size, such as
        /// "picture 640x640", enough for tests that look at file names and existence.
        /// </summary>
        public bool SavePng(Sprite picture, string path, out string? error)
        {
            error = null;
            if (FailWrites) { error = $"could not write {path}"; return false; }
            File.WriteAllText(path, $"picture {picture.Width}x{picture.Height}");
            Saved++;
            return true;
        }

        /// <summary>
        /// The content is not read: an existing file of any kind gives a white 4 × 4 sprite, and a
        /// missing one gives null without an error. That is why tests can put text like "old" into
        /// a .png.
        /// </summary>
        public Sprite? LoadPng(string path, out string? error)
        {
            error = null;
            return File.Exists(path) ? Sprite.Solid(4, 4, Rgba.White) : null;
        }
    }

    /// <summary>Like the window: writes and reads end when the test says so (on another thread's schedule).</summary>
    private sealed class LaterPictures : IPictureHost, Scene.ISystem
    {
        private readonly FakePictures _now = new();
        /// <summary>
        /// Requests in the order they were asked for; the index is what a test uses to end them in
        /// another order.
        /// </summary>
        public readonly List<(string path, TaskCompletionSource<string?> done)> Writes = new();
        public readonly List<(string path, TaskCompletionSource<Sprite?> done)> Reads = new();

        public bool SavePng(Sprite picture, string path, out string? error) => _now.SavePng(picture, path, out error);
        public Sprite? LoadPng(string path, out string? error) => _now.LoadPng(path, out error);

        public Task<string?> SavePngLater(Sprite picture, string path)
        {
            // Continuations run as each write ends, so that the entries come in the order the test ends them.
            var done = new TaskCompletionSource<string?>();
            Writes.Add((path, done));
            return done.Task;
        }

        public Task<Sprite?> LoadPngLater(string path)
        {
            // Unlike the writes, SetResult here returns without running the waiting code inline,
            // so a test has to step the world before it looks at the picture.
            var done = new TaskCompletionSource<Sprite?>(TaskCreationOptions.RunContinuationsAsynchronously);
            Reads.Add((path, done));
            return done.Task;
        }

        /// <summary>Ends a write as the window would: the file is written, or the error given.</summary>
        public void EndWrite(int k, string? error = null)
        {
            // The file must be there before the result is set, because the waiting code can run
            // inside SetResult and may list the picture at once. With an error no file is written.
            // A write can be ended once; a second SetResult would throw.
            var (path, done) = Writes[k];
            if (error == null) File.WriteAllText(path, "picture");
            done.SetResult(error);
        }
    }

    /// <summary>A world with the screens and a data folder of its own.</summary>
    private sealed class PictureWorld : IDisposable
    {
        /// <summary>
        /// Read by the field initialiser, before the constructor body redirects the path, so this
        /// is the value Dispose puts back.
        /// </summary>
        private readonly string _previous = Ko_UIManager.PersistentDataPath;
        public readonly TempDir Dir = new();
        public readonly MatchWorld W;
        public readonly FakePictures Pictures = new();

        /// <summary>
        /// The order matters: prepare runs once the path, the folder and the empty preferences are
        /// in place, but before the world is made, so what it stores is there from the start. A
        /// given later host takes precedence over the plain one; with host false and no later host
        /// the scene has no picture host at all.
        /// </summary>
        public PictureWorld(bool host = true, Action? prepare = null, LaterPictures? later = null)
        {
            Ko_UIManager.PersistentDataPath = Dir.Path;
            Directory.CreateDirectory(Path.Combine(Dir.Path, "screenshots"));
            // The same store goes to the world below, so that StoreList and the UI work on one set
            // of preferences.
            PlayerPrefs.Store = new PreferenceStore();
            prepare?.Invoke();
            W = new MatchWorld(screens: true, prefs: PlayerPrefs.Store);
            if (later != null) W.Scene.AddSystem(later);
            else if (host) W.Scene.AddSystem(Pictures);
        }

        public string Screens => Path.Combine(Dir.Path, "screenshots");

        public void Dispose()
        {
            // The world is closed while its data path still holds, then the static path is
            // restored, and the folder goes last.
            W.Dispose();
            Ko_UIManager.PersistentDataPath = _previous;
            Dir.Dispose();
        }
    }

    /// <summary>
    /// Stores the list in the JSON form the UI reads back. Entries go oldest first: trimming takes
    /// from the front, and the gallery starts from the end.
    /// </summary>
    private static void StoreList(params string[] entries) =>
        PlayerPrefs.SetString(Ko_UIManager.SCREENSHOT_PATHS, JsonSerializer.Serialize(new Ko_UIManager.ScreenshotItems { ScreenshotPaths = entries.ToList() }));

    /// <summary>
    /// Does what the window does for a camera with a target: clears the request, then hands over a
    /// picture of the target's size. It needs a picture to have been asked for; the first assertion
    /// fails if nothing is pending.
    /// </summary>
    private static void Render(Camera cam)
    {
        var t = cam.Target!;
        Assert.True(t.Pending);
        t.Pending = false;
        t.OnRendered!(Sprite.Solid(t.Width, t.Height, Rgba.White));
    }

    /// <summary>
    /// A rectangle 10 wide and 6 high with a corner at its own origin, so its centre lies 5 to the
    /// right of its position. The centring check relies on that 5.
    /// </summary>
    private static GameObject EndShape(Scene s) =>
        Ko_EndGameZone.Create(s, new[] { new Vec2(0, 0), new Vec2(10, 0), new Vec2(10, 6), new Vec2(0, 6) }, Rgba.FromHex(0xFC4A3C), Rgba.FromHex(0xC93B30), Ko_UIManager.END_SHAPE_LAYER);

    [Theory]
    [InlineData("parent")]
    [InlineData("parent inside")]
    [InlineData("absolute")]
    [InlineData("link")]
    [InlineData("folder")]
    public void ATamperedGalleryEntryIsDroppedAndNeverTouched(string kind)
    {
        // Declared before the world, so it is disposed after it and the victim file is still there
        // for the last checks.
        using var outside = new TempDir();
        string victim = Path.Combine(outside.Path, "keep.png");
        File.WriteAllText(victim, "not the game's");
        string entry = "";
        // The entry is built inside prepare because the data folder it is measured from is not
        // known earlier.
        using var pw = new PictureWorld(prepare: () =>
        {
            string data = Ko_UIManager.PersistentDataPath;
            // The way from the screenshots folder to the victim. With data in /tmp/A and the
            // victim in /tmp/B it is "../../B/keep.png". Backslashes are turned so that the entry
            // has the form of a stored one.
            string rel = Path.GetRelativePath(Path.Combine(data, "screenshots"), victim).Replace('\\', '/');
            switch (kind)
            {
                case "parent": entry = "../../" + rel; break;
                // Begins like a good entry but climbs out again, so a test of the prefix alone
                // would let it through.
                case "parent inside": entry = "/screenshots/" + rel; break;
                case "absolute": entry = victim; break;
                case "link":
                    // The name lies inside the folder and only the link's target is outside, so
                    // comparing path texts would not catch this one.
                    File.CreateSymbolicLink(Path.Combine(data, "screenshots", "link.png"), victim);
                    entry = "/screenshots/link.png";
                    break;
                case "folder":
                    // A directory with a picture's name: the path is inside the folder, yet there
                    // is no file to show or delete.
                    Directory.CreateDirectory(Path.Combine(data, "screenshots", "folder.png"));
                    entry = "/screenshots/folder.png";
                    break;
            }
            // 100 good entries around it: if it were kept, the next picture would delete it as the oldest.
            var list = new List<string> { entry };
            for (int k = 0; k < 100; k++)
            {
                File.WriteAllText(Path.Combine(data, "screenshots", $"old{k:000}.png"), "old");
                list.Add($"/screenshots/old{k:000}.png");
            }
            StoreList(list.ToArray());
        });
        using var log = new LogCapture();
        pw.W.Ui.LoadScreenshotList();
        Assert.DoesNotContain(entry, pw.W.Ui.ScreenshotPaths);
        // 101 entries were stored and just the tampered one goes; the good ones around it stay.
        Assert.Equal(100, pw.W.Ui.ScreenshotPaths.Count);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(entry) && l.Text.Contains("dropped"));
        // Asking for the entry directly is refused as well, not merely left out of the list.
        Assert.Null(pw.W.Ui.LoadSprite(entry));
        // A new picture trims the list by its true oldest entry, inside the folder.
        pw.W.Ui.references.EndZone = EndShape(pw.W.Scene);
        pw.W.Ui.TakeEndShapeScreenshot();
        Render(pw.W.Ui.references.GameOverCamera!);
        // Existence and content are both checked, since the file could be harmed by a delete or by
        // a write through the link.
        Assert.True(File.Exists(victim));
        Assert.Equal("not the game's", File.ReadAllText(victim));
        // With the tampered entry gone old000 stands at the front, and the new picture makes 101
        // entries, one more than is kept.
        Assert.False(File.Exists(Path.Combine(pw.Screens, "old000.png")));
    }

    [Fact]
    public void TheHundredAndFirstPictureDeletesTheOldestFileAndEntry()
    {
        using var pw = new PictureWorld(prepare: () =>
        {
            var list = new List<string>();
            // Exactly as many as the list keeps, so a single new picture is enough to push one
            // out.
            for (int k = 0; k < 100; k++)
            {
                File.WriteAllText(Path.Combine(Ko_UIManager.PersistentDataPath, "screenshots", $"old{k:000}.png"), "old");
                list.Add($"/screenshots/old{k:000}.png");
            }
            StoreList(list.ToArray());
        });
        var ui = pw.W.Ui;
        ui.LoadScreenshotList();
        ui.references.EndZone = EndShape(pw.W.Scene);
        var zone = ui.references.EndZone;
        // Noted before the shot, because asking for the picture moves the shape.
        var before = zone.Transform.Position;
        ui.TakeEndShapeScreenshot();
        // While the picture is taken the shape sits centred under the game-over camera, then goes back.
        var cam = ui.references.GameOverCamera!;
        // The shape reaches from its position to 10 further right, so centring it puts its
        // position 5 left of the camera.
        Assert.Equal(cam.Transform.Position.X - 5f, zone.Transform.Position.X, 3);
        Render(cam);
        // The shape returns when the picture has been rendered, not when it was asked for.
        Assert.Equal(before, zone.Transform.Position);
        Assert.Equal(100, ui.ScreenshotPaths.Count);
        Assert.False(File.Exists(Path.Combine(pw.Screens, "old000.png")));
        Assert.DoesNotContain("/screenshots/old000.png", ui.ScreenshotPaths);
        string newest = ui.ScreenshotPaths[^1];
        // The name carries the picture's size and the time to the second. The optional number at
        // the end keeps pictures taken within one second apart.
        Assert.Matches(@"^/screenshots/screen_640x640_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d(-\d+)?\.png$", newest);
        // Entries start with a slash and are relative to the data folder, so they are joined by
        // plain concatenation. Path.Combine would take the slash for a root and drop the folder.
        Assert.True(File.Exists(pw.Dir.Path + newest));
        // The preferences must hold the trimmed list too, or the next start would bring back the
        // deleted entry.
        var stored = JsonSerializer.Deserialize<Ko_UIManager.ScreenshotItems>(PlayerPrefs.GetString(Ko_UIManager.SCREENSHOT_PATHS))!;
        Assert.Equal(ui.ScreenshotPaths, stored.ScreenshotPaths);
    }

    [Fact]
    public void TheGalleryShowsTheNewestFirstAndKeepsAnEntryWhoseFileIsMissing()
    {
        using var pw = new PictureWorld(prepare: () =>
        {
            // Files are made for a and c alone; b is listed without one.
            File.WriteAllText(Path.Combine(Ko_UIManager.PersistentDataPath, "screenshots", "a.png"), "a");
            File.WriteAllText(Path.Combine(Ko_UIManager.PersistentDataPath, "screenshots", "c.png"), "c");
            StoreList("/screenshots/a.png", "/screenshots/b.png", "/screenshots/c.png");
        });
        var ui = pw.W.Ui;
        ui.LoadScreenshotList();
        Assert.Equal(3, ui.ScreenshotPaths.Count);
        ui.ShowPokedex();
        // The order of the children is the order of showing, so index 0 is the last entry of the
        // stored list.
        var slots = ui.references.PokedexContent!.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(3, slots.Count);
        var pictures = slots.Select(s => s.Transform.Children[0].GameObject.GetComponent<UiImage>()!.Sprite).ToList();
        Assert.NotNull(pictures[0]); // c, the newest
        Assert.Null(pictures[1]);    // b: its file is gone, its slot stays empty
        Assert.NotNull(pictures[2]); // a
        // A smaller X is further left: the newest picture comes first in reading order.
        Assert.True(slots[0].GetComponent<UiRect>()!.AnchoredX < slots[1].GetComponent<UiRect>()!.AnchoredX);
        ui.HidePokedex();
        Assert.False(ui.PokedexShown);
        // The slots are destroyed on closing but leave the content with the next frame.
        pw.W.Step();
        Assert.Empty(ui.references.PokedexContent.Transform.Children);
        // Closing clears the slots, not the list behind them, and the entry with the missing file
        // is still there.
        Assert.Equal(3, ui.ScreenshotPaths.Count);
    }

    [Fact]
    public void WithoutAWindowTheGameOverRunsAndSaysSoOnce()
    {
        using var pw = new PictureWorld(host: false);
        var w = pw.W;
        w.Game.EnablePokedex = true;
        using var log = new LogCapture();
        // Two rounds in one world, so that a message repeated at the second game over would be
        // noticed.
        for (int k = 0; k < 2; k++)
        {
            w.Ui.references.EndZone = EndShape(w.Scene);
            w.Ui.ShowGameOver(true, null);
            Assert.Equal("gameover", w.Ui.Screen);
            // Five seconds at 60 frames a second and one frame more, after which the game-over
            // screen has gone home by itself.
            w.Step(301);
            Assert.Equal("home", w.Ui.Screen);
            // The shape is let go even though no picture could be taken, so each round sets a new
            // one.
            Assert.Null(w.Ui.references.EndZone);
        }
        Assert.Single(log.Lines, l => l.Text.Contains("Game-over pictures"));
        Assert.Empty(w.Ui.ScreenshotPaths);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGameLeftFromThePauseCardWithLandTakenGoesIntoTheGallery(bool captured)
    {
        using var pw = new PictureWorld();
        var w = pw.W;
        w.Game.EnablePokedex = true;
        var local = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        w.Ui.ShowGame();
        w.Step(90); // the entrance
        if (captured) w.OutAndHome(local); // a capture
        // Drawing is set by the capture and tells whether there is land worth a picture. Checking
        // it here shows that the set-up did what the case needs.
        Assert.Equal(captured, local.Drawing);
        w.Ui.Pause();
        w.Ui.HomeFromPause();
        Assert.Equal("home", w.Ui.Screen);
        var cam = w.Ui.references.GameOverCamera!;
        var shapes = new List<Ko_EndGameZone>();
        if (captured)
        {
            // The window draws the asked picture after this frame's update, the match's shape still there.
            w.Scene.FindObjectsOfKind(shapes);
            Assert.Single(shapes);
            Render(cam);
        }
        else Assert.False(cam.GameObject.ActiveSelf && cam.Target!.Pending);
        // The picture is finished by now; this frame lets the destroyed shape leave the scene.
        w.Step();
        Assert.Equal(captured ? 1 : 0, w.Ui.ScreenshotPaths.Count);
        Assert.Equal(captured ? 1 : 0, Directory.GetFiles(pw.Screens).Length);
        Assert.False(cam.GameObject.ActiveSelf);
        // Emptied first, so that the shape found before the picture is not counted again.
        shapes.Clear();
        w.Scene.FindObjectsOfKind(shapes);
        Assert.Empty(shapes); // the shape goes once photographed
        // Leaving from the pause card goes straight home and does not count as a game over.
        Assert.Equal(0, w.Ui.GameOversShown);
    }

    [Fact]
    public void AWriteErrorLeavesTheListAsItWasAndIsToldOnce()
    {
        using var pw = new PictureWorld();
        pw.Pictures.FailWrites = true;
        var ui = pw.W.Ui;
        using var log = new LogCapture();
        ui.references.EndZone = EndShape(pw.W.Scene);
        ui.TakeEndShapeScreenshot();
        Render(ui.references.GameOverCamera!);
        // An entry is added after its file has been written, so a failed write leaves no entry
        // pointing at nothing.
        Assert.Empty(ui.ScreenshotPaths);
        Assert.Single(log.Lines, l => l.Text.Contains("could not write"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithCoinsTheGameOverKillTextIsTheBareCount(bool coins)
    {
        using var w = new MatchWorld(screens: true);
        w.Game.EnableCoins = coins;
        // The count is given before the game over is shown, which builds its text from it: "x3"
        // without coins, "3" with them.
        w.Ui.UpdateKillCount(3);
        w.Ui.ShowGameOver(false, null);
        string text = w.Ui.references.GameOverKillText!.Text;
        Assert.EndsWith("3", text);
        Assert.Equal(!coins, text.Contains("x3"));
        Assert.Equal(!coins, text.Contains('x'));
    }

    [Fact]
    public void AVictoryPopsTheScoreHidesTheBarsAndTheWinnerIsFinishedOnReturnHome()
    {
        using var w = new MatchWorld(screens: true);
        var winner = w.Zone(1, Vec2.Zero, isPlayer: true).Owner!;
        var r = w.Ui.references;
        // Passing the winner makes this a victory; the other tests pass null. No end shape was set
        // beforehand, so the one found below comes from this call.
        w.Ui.ShowGameOver(false, winner);
        // The score starts at a quarter of its size and has grown to one and a half after the 25
        // frames stepped below.
        Assert.Equal(0.25f, r.GameOverScoreText!.Transform.LocalScale.X, 3);
        Assert.False(r.GameOverScoreBarContent!.ActiveSelf);
        Assert.False(r.GameOverScoreBar!.GameObject.ActiveSelf);
        Assert.False(r.GameOverScoreBarShadow!.GameObject.ActiveSelf);
        Assert.NotNull(r.EndZone); // the winner's zone as it stands
        w.Step(25);
        Assert.Equal(1.5f, r.GameOverScoreText.Transform.LocalScale.X, 2);
        Assert.Equal(1.5f, r.GameOverScoreShadowText!.Transform.LocalScale.X, 2);
        Assert.False(r.GameOverScoreBar.GameObject.ActiveSelf);
        // Going home has to undo what the victory hid, or the next game over would have no bars.
        // It also ends the winner, who is still alive at this point.
        w.Ui.ReturnHome();
        Assert.True(r.GameOverScoreBarContent.ActiveSelf);
        Assert.True(r.GameOverScoreBar.GameObject.ActiveSelf);
        Assert.True(winner.IsKilled);
        Assert.Null(r.EndZone);
    }

    [Fact]
    public void TheEndShapeIsMadeAtTheDeathAndARevivesDestroysIt()
    {
        using var w = new MatchWorld(screens: true);
        var p = w.LocalPlayerAtReviveOffer();
        var end = w.Ui.references.EndZone;
        Assert.NotNull(end);
        var zone = p.PlayerZone!;
        var box = end!.GetComponent<BoxCollider2D>()!;
        Assert.False(box.Enabled); // a bounding box, not a collider of the match
        // The box is as wide as the span of the zone's points: points from X −3 to X 5 would give
        // 8.
        Assert.Equal(zone.zonePoints.Max(v => v.X) - zone.zonePoints.Min(v => v.X), box.Size.X, 3);
        var mesh = end.GetComponent<MeshRenderer>()!;
        Assert.Equal(zone.Color, mesh.Material.Color);
        Assert.Equal(Ko_UIManager.END_SHAPE_LAYER, mesh.RenderLayer);
        Assert.Equal(zone.ShadowColor, end.GetComponent<Ko_EndGameZone>()!.ShadowMesh!.Material.Color);
        // A rewarded video brings the player back, so the shape of the death has no further use.
        // The reference is cleared at once, while the object itself goes with the next frame.
        w.Game.OnRewardedVideo(true);
        Assert.Null(w.Ui.references.EndZone);
        w.Step();
        Assert.True(end.IsDestroyed);
    }

    [Fact]
    public void PicturesWrittenLaterGetTheirOwnNamesAndEntriesOnceTheirFilesAreWhole()
    {
        var later = new LaterPictures();
        using var pw = new PictureWorld(later: later);
        var ui = pw.W.Ui;
        using var log = new LogCapture();
        for (int k = 0; k < 3; k++)
        {
            ui.references.EndZone = EndShape(pw.W.Scene);
            ui.TakeEndShapeScreenshot();
            Render(ui.references.GameOverCamera!);
        }
        // Taken within a second, none of them written yet: three names all the same, none listed.
        Assert.Equal(3, later.Writes.Select(x => x.path).Distinct().Count());
        Assert.Empty(ui.ScreenshotPaths);
        // Ended in the order 1, 0, 2 with 0 failing, so the list must read 1, 2: entries follow
        // the order in which writes succeed.
        later.EndWrite(1);
        later.EndWrite(0, "could not write: the disk is full");
        later.EndWrite(2);
        pw.W.Step();
        Assert.Equal(new[] { later.Writes[1].path, later.Writes[2].path }.Select(Path.GetFileName),
            ui.ScreenshotPaths.Select(Path.GetFileName));
        Assert.Equal(2, ui.PicturesWritten);
        Assert.Single(log.Lines, l => l.Text.Contains("the disk is full"));
    }

    [Fact]
    public void GalleryPicturesReadLaterFillTheirOwnSlots()
    {
        var later = new LaterPictures();
        using var pw = new PictureWorld(later: later, prepare: () =>
        {
            foreach (var name in new[] { "a.png", "b.png" })
                File.WriteAllText(Path.Combine(Ko_UIManager.PersistentDataPath, "screenshots", name), name);
            StoreList("/screenshots/a.png", "/screenshots/b.png");
        });
        var ui = pw.W.Ui;
        ui.LoadScreenshotList();
        // Looks the children up afresh at each call, because another showing of the gallery
        // replaces the slots.
        List<Sprite?> Slots() => ui.references.PokedexContent!.Transform.Children
            .Select(c => c.Children[0].GameObject.GetComponent<UiImage>()!.Sprite).ToList();
        ui.ShowPokedex();
        // Reads are asked for newest first, so Reads[0] belongs to b.png and to the first slot.
        Assert.Equal(new[] { "b.png", "a.png" }, later.Reads.Select(r => Path.GetFileName(r.path)));
        Assert.All(Slots(), Assert.Null);
        later.Reads[0].done.SetResult(Sprite.Solid(512, 512, Rgba.White));
        later.Reads[1].done.SetResult(null); // unreadable: the slot stays empty
        pw.W.Step();
        Assert.Equal(Ko_UIManager.GALLERY_PICTURE, Slots()[0]!.Width); // shrunk for the grid
        Assert.Null(Slots()[1]);
        // Shown twice more before the second showing's pictures came: those are dropped.
        ui.ShowPokedex();
        ui.ShowPokedex();
        // Three showings of two entries each. Reads 2 and 3 belong to the second showing, 4 and 5
        // to the third.
        Assert.Equal(6, later.Reads.Count);
        // The outdated pictures are 4 wide and the current ones 8, so the widths below tell which
        // showing filled the slots.
        for (int k = 2; k < 6; k++) later.Reads[k].done.SetResult(Sprite.Solid(k < 4 ? 4 : 8, 8, Rgba.White));
        pw.W.Step();
        Assert.Equal(new int?[] { 8, 8 }, Slots().Select(x => x?.Width));
    }

    [Fact]
    public void APicturePressedInTheGridOpensLargeWithItsDateAndEscGoesBackToTheGrid()
    {
        const string NAME = "screen_640x640_2026-12-24_13-46-51.png";
        using var pw = new PictureWorld(prepare: () =>
        {
            File.WriteAllText(Path.Combine(Ko_UIManager.PersistentDataPath, "screenshots", NAME), "a");
            StoreList("/screenshots/" + NAME);
        });
        var w = pw.W;
        var ui = w.Ui;
        ui.LoadScreenshotList();
        ui.ShowPokedex();
        w.Step();
        // A click on the slot, as the player makes it.
        Click(w, ui.references.PokedexContent!.Transform.Children[0].GameObject.GetComponent<UiRect>()!);
        Assert.True(ui.GalleryPictureShown);
        Assert.False(ui.references.PokedexScroll!.GameObject.ActiveSelf);
        // Taken from the file name: 13-46-51 becomes 13:46, without the seconds.
        Assert.Equal("2026-12-24 13:46", ui.references.PokedexViewDate!.Text);
        Assert.NotNull(ui.references.PokedexViewPicture!.Sprite);
        // Esc goes back to the grid, and a second Esc closes the gallery.
        Key(w, new InputState { Escape = true });
        Assert.False(ui.GalleryPictureShown);
        Assert.True(ui.PokedexShown);
        Assert.True(ui.references.PokedexScroll.GameObject.ActiveSelf);
        // Going back lets the large picture go, so that it cannot flash up when another one is
        // opened.
        Assert.Null(ui.references.PokedexViewPicture.Sprite);
        Key(w, new InputState { Escape = true });
        Assert.False(ui.PokedexShown);
    }

    [Fact]
    public void AnOpenedPictureReadLaterIsPutInUnlessItWasClosedFirst()
    {
        var later = new LaterPictures();
        const string ENTRY = "/screenshots/a.png";
        using var pw = new PictureWorld(later: later, prepare: () =>
        {
            File.WriteAllText(Path.Combine(Ko_UIManager.PersistentDataPath, "screenshots", "a.png"), "a");
            StoreList(ENTRY);
        });
        var ui = pw.W.Ui;
        ui.LoadScreenshotList();
        var picture = ui.references.PokedexViewPicture!;
        ui.OpenGalleryPicture(ENTRY);
        ui.CloseGalleryPicture();
        // This read belongs to the view closed above. Its picture arrives all the same and must
        // not be put in.
        later.Reads[0].done.SetResult(Sprite.Solid(640, 640, Rgba.White));
        pw.W.Step();
        Assert.Null(picture.Sprite);
        ui.OpenGalleryPicture(ENTRY);
        // The second opening made a read of its own, hence index 1.
        later.Reads[1].done.SetResult(Sprite.Solid(1280, 1280, Rgba.White));
        pw.W.Step();
        Assert.Equal(Ko_UIManager.GALLERY_VIEW_PICTURE, picture.Sprite!.Width); // no larger than the view needs
    }

    /// <summary>
    /// Feeds the key for one frame and then a frame without it, so that a second call counts as a
    /// new press and not as a key held down. The screen size is filled in both times because each
    /// feed replaces the state.
    /// </summary>
    private static void Key(MatchWorld w, InputState input)
    {
        input.ScreenWidth = 1280;
        input.ScreenHeight = 720;
        w.Input.Feed(input);
        w.Step();
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720 });
        w.Step();
    }

    /// <summary>
    /// Plays a whole click: press, release and a frame at rest, all at the same point. The layout
    /// has to come first, since the centre of the rectangle and its place on the screen depend on
    /// the window size.
    /// </summary>
    private static void Click(MatchWorld w, UiRect rect)
    {
        w.Input.State.ScreenWidth = 1280;
        w.Input.State.ScreenHeight = 720;
        w.Input.Layout();
        var at = w.Input.Canvases[0].CanvasToScreen(rect.CanvasCenter);
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = at, PointerPressed = true, PointerDown = true });
        w.Step();
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = at, PointerReleased = true });
        w.Step();
        w.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, PointerPosition = at });
        w.Step();
    }

    /// <summary>
    /// The date is cut from the name down to the minute; a name without a time in it gives no date
    /// rather than an error.
    /// </summary>
    [Theory]
    [InlineData("/screenshots/screen_640x640_2026-01-02_03-04-05.png", "2026-01-02 03:04")]
    [InlineData("/screenshots/shape.png", "")]
    public void AGalleryPictureIsDatedFromItsFileName(string entry, string date) =>
        Assert.Equal(date, Ko_UIManager.GalleryDate(entry));

    [Fact]
    public void AMapPictureReadLaterShowsOnItsRowUnlessANewerOneWasAskedFor()
    {
        var later = new LaterPictures();
        using var pw = new PictureWorld(later: later);
        var w = pw.W;
        w.Maps.Maps.AddRange(Ko_MapDatas.LoadAll(Ko_MapDatas.DefaultFolder).Take(2));
        w.Maps.SortLevels();
        // The best score goes to the map being played, so the index and the start in map mode must
        // come before SetBestScore. Map 2 is left without a best.
        w.Maps.CurrentIndex = 0;
        w.Game.PlayInMap();
        w.Game.SetBestScore(30f);
        // Map pictures lie directly in the data folder, not in screenshots. The file has to exist
        // before the list is filled, as that is when rows ask for it.
        File.WriteAllText(Path.Combine(pw.Dir.Path, Ko_LevelListSlot.MapPictureName(w.Maps.Maps[0])), "map");
        w.Ui.PopulateLevelList();
        w.Ui.ShowLevelList();
        var slot = w.Ui.LevelListSlots[0];
        var icon = slot.references.IconBest!;
        Assert.False(icon.GameObject.ActiveSelf);
        Assert.All(later.Reads, r => Assert.EndsWith(Ko_LevelListSlot.MapPictureName(w.Maps.Maps[0]), r.path)); // map 2 has no best
        // The row may have been asked to refresh more than once by filling and showing the list,
        // so all its reads are ended.
        foreach (var r in later.Reads) r.done.SetResult(Sprite.Solid(512, 512, Rgba.White));
        w.Step();
        Assert.True(icon.GameObject.ActiveSelf);
        Assert.Equal(Ko_UIManager.GALLERY_PICTURE, icon.Sprite!.Width); // shrunk for the list
        // Two showings in a row: the picture of the first, coming last, does not replace the second's.
        var asked = new List<Action<Sprite?>>();
        // Collects the callbacks instead of loading, which lets the test answer the second request
        // before the first.
        slot.LoadPicture = (_, done) => asked.Add(done);
        slot.UpdateData();
        slot.UpdateData();
        asked[1](Sprite.Solid(8, 8, Rgba.White));
        asked[0](Sprite.Solid(4, 4, Rgba.White));
        Assert.Equal(8, icon.Sprite!.Width);
    }
}
