using System.Globalization;
using System.Text.Json;

namespace Territory.UI;

/// <summary>
/// The pictures of the game over: the end shape (for the gallery) and the map (for the maps list), rendered
/// off-screen and written as PNG files in the data folder; and the stored list of gallery pictures.
/// A stored entry is only ever read or deleted when it names a file inside the data folder's screenshots
/// folder: anything else (a parent path, an absolute path, a link, a folder) is dropped with a message.
/// </summary>
public sealed partial class Ko_UIManager
{
    public sealed partial class EditorReferences
    {
        // Game over pictures
        public Camera? GameOverCamera;
        public GameObject? GameOverContent;
    }

    public const string SCREENSHOT_PATHS = "screenshotPaths";
    public const string SCREENSHOT_FOLDER = "screenshots";

    /// <summary>The persisted list of gallery pictures, oldest first.</summary>
    public sealed class ScreenshotItems
    {
        public List<string> ScreenshotPaths { get; set; } = new();
    }

    /// <summary>The data folder pictures are kept in (the host sets it).</summary>
    public static string PersistentDataPath = Path.Combine(Path.GetTempPath(), "territory-data");

    private ScreenshotItems _screenItems = new();
    private bool _pictureProblemTold;

    public IReadOnlyList<string> ScreenshotPaths => _screenItems.ScreenshotPaths;

    /// <summary>Pictures written (end shapes and maps), for tests and the run's figures.</summary>
    public int PicturesWritten { get; private set; }

    /// <summary>Why the last picture could not be taken, or null.</summary>
    public string? PictureProblem { get; private set; }

    private static string Now() => DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);

    public static string ScreenShotName(int width, int height)
    {
        Directory.CreateDirectory(Path.Combine(PersistentDataPath, SCREENSHOT_FOLDER));
        return string.Format(CultureInfo.InvariantCulture, "{0}/screenshots/screen_{1}x{2}_{3}.png", PersistentDataPath, width, height, Now());
    }

    public static string ScreenShotShortName(int width, int height) =>
        string.Format(CultureInfo.InvariantCulture, "/screenshots/screen_{0}x{1}_{2}.png", width, height, Now());

    // ----- the stored list -----

    /// <summary>Reads the list from the preferences; entries that do not stay inside the screenshots folder are
    /// dropped with a message (their files are never touched).</summary>
    public void LoadScreenshotList()
    {
        _screenItems = new ScreenshotItems();
        if (!PlayerPrefs.HasKey(SCREENSHOT_PATHS))
        {
            if (PlayerPrefs.Store.StartedAfresh) RecoverScreenshotList();
            return;
        }
        string json = PlayerPrefs.GetString(SCREENSHOT_PATHS, "");
        ScreenshotItems? read = null;
        try { read = JsonSerializer.Deserialize<ScreenshotItems>(json); }
        catch (JsonException e) { Log.Error($"The gallery list \"{SCREENSHOT_PATHS}\" cannot be read ({e.Message}); the gallery starts empty."); }
        if (read?.ScreenshotPaths == null) return;
        foreach (var entry in read.ScreenshotPaths)
        {
            string? why = "it is empty";
            if (entry != null && ResolveScreenshot(entry, out _, out why)) _screenItems.ScreenshotPaths.Add(entry);
            else Log.Error($"The gallery entry \"{entry}\" is dropped: {why}.");
        }
    }

    /// <summary>After a damaged preferences file was moved aside, the list is gone but the pictures are not: the
    /// gallery is listed again from the end-shape pictures in the screenshots folder (the newest
    /// <see cref="MaxScreenshotNumber"/>, by the time they were written), so that none is lost.</summary>
    private void RecoverScreenshotList()
    {
        string folder = Path.Combine(PersistentDataPath, SCREENSHOT_FOLDER);
        var dir = new DirectoryInfo(folder);
        List<FileInfo> files;
        try
        {
            files = dir.Exists ? dir.EnumerateFiles("screen_*.png").Where(f => f.LinkTarget == null).ToList() : new List<FileInfo>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The gallery's pictures in {folder} could not be listed again: {e.Message}");
            return;
        }
        if (files.Count == 0) return;
        files.Sort((a, b) => a.LastWriteTimeUtc != b.LastWriteTimeUtc
            ? a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc) : string.CompareOrdinal(a.Name, b.Name));
        foreach (var f in files.Skip(Math.Max(0, files.Count - MaxScreenshotNumber)))
        {
            string entry = "/" + SCREENSHOT_FOLDER + "/" + f.Name;
            if (ResolveScreenshot(entry, out _, out _)) _screenItems.ScreenshotPaths.Add(entry);
        }
        SaveScreenshotList();
        Log.Info($"The gallery was listed again from its {_screenItems.ScreenshotPaths.Count} picture(s) in {folder}.");
    }

    private void SaveScreenshotList() =>
        PlayerPrefs.SetString(SCREENSHOT_PATHS, JsonSerializer.Serialize(_screenItems));

    /// <summary>
    /// The file a gallery entry names, when it is a picture file inside the data folder's screenshots folder
    /// and nothing on the way is a link. A missing file is fine (its slot stays empty); a folder is not.
    /// </summary>
    public static bool ResolveScreenshot(string entry, out string full, out string? why)
    {
        full = "";
        why = null;
        if (string.IsNullOrWhiteSpace(entry) || entry.Contains('\0')) { why = "it is empty"; return false; }
        string relative = entry.Replace('\\', '/');
        if (!relative.StartsWith("/" + SCREENSHOT_FOLDER + "/", StringComparison.Ordinal)) { why = "it is not in the screenshots folder"; return false; }
        string root = Path.GetFullPath(PersistentDataPath);
        string folder = Path.Combine(root, SCREENSHOT_FOLDER);
        full = Path.GetFullPath(Path.Combine(root, relative.TrimStart('/')));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { why = "it leads outside the screenshots folder"; return false; }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { why = "it is not a PNG picture"; return false; }
        if (Directory.Exists(full)) { why = "it names a folder"; return false; }
        // No link anywhere from the screenshots folder down to the file.
        for (string? p = full; p != null && p.Length >= folder.Length; p = Path.GetDirectoryName(p))
        {
            FileSystemInfo info = Directory.Exists(p) ? new DirectoryInfo(p) : new FileInfo(p);
            if (info.Exists && info.LinkTarget != null) { why = "it goes through a link"; return false; }
        }
        return true;
    }

    private void AddScreenshot(string shortName)
    {
        var list = _screenItems.ScreenshotPaths;
        list.Add(shortName);
        if (list.Count > MaxScreenshotNumber && ResolveScreenshot(list[0], out string oldest, out _) && File.Exists(oldest))
        {
            try
            {
                File.Delete(oldest);
                list.RemoveAt(0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The oldest gallery picture {list[0]} could not be deleted: {e.Message}");
            }
        }
        SaveScreenshotList();
    }

    // ----- pictures -----

    private IPictureHost? Pictures => Scene.GetSystem<IPictureHost>();

    private void TellPictureProblem(string problem)
    {
        PictureProblem = problem;
        if (_pictureProblemTold) return;
        _pictureProblemTold = true;
        Log.Error("Game-over pictures: " + problem + " The game goes on without them.");
    }

    /// <summary>A picture of the data folder (maps list), as <see cref="ReadPicture"/> hands it on.</summary>
    public void LoadDataPicture(string fileName, Action<Sprite?> done) =>
        ReadPicture(Path.Combine(PersistentDataPath, fileName), done);

    /// <summary>Reads a picture file made smaller for the lists (<see cref="GALLERY_PICTURE"/>, or
    /// <paramref name="side"/>) and hands it to <paramref name="done"/>: at once, or on the main thread once a
    /// worker thread has read and shrunk it (the window's way: a full gallery took half a second to read). Null
    /// when the file is missing or unreadable.</summary>
    private void ReadPicture(string path, Action<Sprite?> done) => ReadPicture(path, GALLERY_PICTURE, done);

    private void ReadPicture(string path, int side, Action<Sprite?> done)
    {
        var host = Pictures;
        if (host == null || !File.Exists(path))
        {
            done(null);
            return;
        }
        Sprite? Small(Task<Sprite?> read) =>
            read.IsCompletedSuccessfully && read.Result is { } p ? Shrink(p, side) : null;
        var read = host.LoadPngLater(path);
        // Shrunk where it was read: on the worker thread, or here when the host read it at once.
        var shrunk = read.IsCompleted ? Task.FromResult(Small(read)) : read.ContinueWith(Small, TaskScheduler.Default);
        WhenDone(shrunk, t => done(t.IsCompletedSuccessfully ? t.Result : null));
    }

    /// <summary>Runs <paramref name="then"/> at once when the host did the work at once, else on the main thread
    /// once the task has ended.</summary>
    private void WhenDone<T>(Task<T> task, Action<Task<T>> then)
    {
        if (task.IsCompleted) then(task);
        else MainThread.Of(Scene).ContinueWith(task, then);
    }

    /// <summary>Renders a camera off-screen into a square of the given side and hands the picture on.</summary>
    private bool Shoot(Camera cam, int side, Action<Sprite> done)
    {
        if (Pictures == null)
        {
            TellPictureProblem("there is no window to draw them in.");
            return false;
        }
        cam.Target = new RenderTarget(side, side) { OnRendered = done };
        return true;
    }

    private int PictureSide => Math.Max(64, InputSystem.Of(Scene).State.ScreenWidth / 2);

    // Pictures whose files are still being written: a second picture in the same second must not take the
    // name of one whose file is not there yet.
    private readonly HashSet<string> _writing = new(StringComparer.Ordinal);

    /// <summary>Writes a picture as the host sees fit (the window, on a worker thread); once the file is whole,
    /// <paramref name="written"/> runs on the main thread.</summary>
    private void WritePicture(Sprite picture, string path, Action? written = null)
    {
        var host = Pictures;
        if (host == null) return;
        _writing.Add(path);
        WhenDone(host.SavePngLater(picture, path), t =>
        {
            _writing.Remove(path);
            if (!IsDestroyed) PictureWritten(t, path, written);
        });
    }

    private void PictureWritten(Task<string?> write, string path, Action? written)
    {
        string? error = write.IsCompletedSuccessfully ? write.Result
            : $"could not write {path}: {write.Exception?.InnerException?.Message ?? "the write was cancelled"}";
        if (error != null)
        {
            TellPictureProblem(error);
            return;
        }
        PicturesWritten++;
        written?.Invoke();
    }

    /// <summary>Photographs the end shape under the game-over camera and adds the picture to the gallery.</summary>
    public void TakeEndShapeScreenshot()
    {
        var r = references;
        var zone = r.EndZone;
        var cam = r.GameOverCamera;
        if (zone == null || zone.IsDestroyed || cam == null) return;
        cam.GameObject.SetActive(true);
        var box = zone.GetComponent<BoxCollider2D>();
        Vec2 centre = box?.Offset ?? Vec2.Zero;
        Vec2 size = box?.Size ?? new Vec2(10f);
        var former = zone.Transform.Position;
        var camPos = cam.Transform.Position;
        zone.Transform.Position = new Vec3(camPos.X - centre.X, camPos.Y - centre.Y, former.Z);
        cam.OrthographicSize = MathF.Max(size.X, size.Y) * 0.58f + 1.5f;
        int side = PictureSide;
        bool asked = Shoot(cam, side, picture =>
        {
            if (_shotZone == zone) _shotZone = null;
            if (!zone.IsDestroyed) zone.Transform.Position = former;
            // Home came before the picture was drawn (a game left from the pause card): the shape and the
            // camera go now that it is taken.
            if (references.EndZone != zone) ReleaseEndZone(zone);
            if (!GameOverShown) cam.GameObject.SetActive(false);
            string path = Unique(ScreenShotName(side, side));
            // The entry names the file written (the two names would each read the clock).
            WritePicture(picture, path, () =>
            {
                if (File.Exists(path)) AddScreenshot("/" + SCREENSHOT_FOLDER + "/" + Path.GetFileName(path));
            });
        });
        if (!asked) zone.Transform.Position = former;
        else _shotZone = zone;
    }

    // The end shape whose picture is asked for but not drawn yet: the way home leaves it (and the camera) until then.
    private GameObject? _shotZone;
    internal bool EndShotPending => _shotZone != null;

    /// <summary>The pictures of a game's end, once its end shape exists: the shape for the gallery (when land was
    /// taken), and the map's picture on a new best there.</summary>
    private void TakeEndPictures(bool shape, float endScore)
    {
        var gm = Game;
        if (references.EndZone is not { IsDestroyed: false }) return;
        if (shape && gm is { EnablePokedex: true }) TakeEndShapeScreenshot();
        if (gm is { IsMapsGame: true } && gm.BestScore <= endScore) TakeMapScreenshot();
    }

    /// <summary>A game left with land taken gets the pictures of a game over, of the shape as it stands.</summary>
    private void PhotographLeftGame(Match.Ko_Player local)
    {
        BuildEndZone(local);
        TakeEndPictures(shape: true, local.ZonePercent);
    }

    /// <summary>Two pictures in one second would share a name: the second gets a number.</summary>
    private string Unique(string path)
    {
        if (Free(path)) return path;
        string stem = path[..^4];
        for (int k = 2; ; k++)
            if (Free($"{stem}-{k}.png")) return $"{stem}-{k}.png";
    }

    private bool Free(string path) => !File.Exists(path) && !_writing.Contains(path);

    /// <summary>Photographs the current map as it is now, for its row in the maps list.</summary>
    public void TakeMapScreenshot()
    {
        var map = Ko_MapsManager.Instance?.GetCurrentLevel();
        var template = references.GameOverCamera;
        var main = Scene.MainCamera;
        if (map == null || template == null) return;
        var go = new GameObject(Scene, "MapScreenshotCamera");
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = template.BackgroundColor;
        cam.Tilt = main?.Tilt ?? template.Tilt;
        // Everything but the end-shape layer, which only the game-over camera draws.
        cam.CullingMask = ~(1 << END_SHAPE_LAYER);
        int side = PictureSide;
        cam.OrthographicSize = map.m_ScreenSize * ((side / 282f - 1f) * 0.5f + 1f);
        string path = Path.Combine(PersistentDataPath, Ko_LevelListSlot.MapPictureName(map));
        if (!Shoot(cam, side, picture =>
            {
                WritePicture(picture, path);
                Scene.Destroy(go);
            }))
            Scene.Destroy(go);
    }

    /// <summary>The render layer of the end shape: only the game-over camera draws it.</summary>
    public const int END_SHAPE_LAYER = 8;

    /// <summary>Makes <c>EndZone</c>: a copy of the local player's zone outline in its colours, on the end-shape
    /// layer, for the game-over picture. A revive or the return home destroys it.</summary>
    public void BuildEndZone(Match.Ko_Player player)
    {
        CleanEndZone();
        var zone = player.PlayerZone;
        if (zone == null || zone.zonePoints.Count < 3) return;
        references.EndZone = Match.Ko_EndGameZone.Create(Scene, zone.zonePoints, zone.Color, zone.ShadowColor, END_SHAPE_LAYER);
    }

    private static void BuildGameOverPictures(Scene s, Ko_UIManager ui, Transform over)
    {
        var r = ui.references;
        var go = new GameObject(s, "GameOverCamera");
        // Far from the arena: it sees only what is put under it.
        go.Transform.Position = new Vec3(0f, -5000f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.CullingMask = 1 << END_SHAPE_LAYER;
        cam.BackgroundColor = Rgba.Clear;
        // An idle target: the camera draws only when a picture is asked for, never into the window.
        cam.Target = new RenderTarget(1, 1) { Pending = false };
        r.GameOverCamera = cam;
        if (s.MainCamera == cam) s.MainCamera = null;
        go.SetActive(false);
        r.GameOverContent = UiFactory.Panel(s, over, "GameOverContent");
    }
}
