namespace Territory.UI;

/// <summary>The gallery: the end shapes of past games, newest first, in a scrolling grid.</summary>
public sealed partial class Ko_UIManager
{
    public sealed partial class EditorReferences
    {
        // Gallery
        public GameObject? Pokedex;
        public UiRect? PokedexContent;
        public UiScrollView? PokedexScroll;
        public Template? PokedexSlot;
        public UiText? PokedexEmpty;
        public GameObject? PokedexView;
        public UiImage? PokedexViewPicture;
        public UiText? PokedexViewDate;
    }

    private const int GALLERY_COLUMNS = 3;
    private const float GALLERY_CELL = 290f;

    /// <summary>Side of the pictures shown in the gallery (they are made smaller than the files).</summary>
    public const int GALLERY_PICTURE = 256;

    private readonly List<Sprite> _gallerySprites = new();

    public bool PokedexShown => references.Pokedex is { ActiveSelf: true };

    public void ShowPokedex()
    {
        var r = references;
        r.Pokedex?.SetActive(true);
        ClearPokedex();
        var entries = _screenItems.ScreenshotPaths;
        int n = 0;
        for (int i = entries.Count - 1; i >= 0; i--, n++)
        {
            var slot = r.PokedexSlot?.Instantiate(Scene, r.PokedexContent?.Transform);
            if (slot == null) continue;
            if (slot.GetComponent<UiRect>() is { } rect)
                rect.AnchoredPosition = new Vec2((n % GALLERY_COLUMNS - (GALLERY_COLUMNS - 1) / 2f) * GALLERY_CELL, -(n / GALLERY_COLUMNS) * GALLERY_CELL - 10f);
            slot.Transform.LocalScale = Vec3.One;
            var image = slot.Transform.Children.Count > 0 ? slot.Transform.Children[0].GameObject.GetComponent<UiImage>() : null;
            ShowGalleryPicture(entries[i], image);
            string entry = entries[i];
            if (slot.GetComponent<UiButton>() is { } open) open.OnClick += () => OpenGalleryPicture(entry);
        }
        float height = (entries.Count + GALLERY_COLUMNS - 1) / GALLERY_COLUMNS * GALLERY_CELL + 20f;
        if (r.PokedexContent != null) r.PokedexContent.SizeDelta = r.PokedexContent.SizeDelta with { Y = height };
        if (r.PokedexScroll != null)
        {
            r.PokedexScroll.ContentHeight = height;
            r.PokedexScroll.ScrollTo(0f);
        }
        r.PokedexEmpty?.GameObject.SetActive(entries.Count == 0);
    }

    public void HidePokedex()
    {
        CloseGalleryPicture();
        references.Pokedex?.SetActive(false);
        ClearPokedex();
    }

    /// <summary>Side of a picture opened from the grid (the files are 640 across).</summary>
    public const int GALLERY_VIEW_PICTURE = 640;

    public bool GalleryPictureShown => references.PokedexView is { ActiveSelf: true };

    /// <summary>A picture of the grid opened at the window's size, with the day and time of its game; a press on
    /// it (or Esc) goes back to the grid.</summary>
    public void OpenGalleryPicture(string entry)
    {
        var r = references;
        if (r.PokedexView == null || !ResolveScreenshot(entry, out string full, out _)) return;
        CloseGalleryPicture();
        r.PokedexView.SetActive(true);
        r.PokedexScroll?.GameObject.SetActive(false);
        if (r.PokedexViewDate != null) r.PokedexViewDate.Text = GalleryDate(entry);
        int shown = _galleryViews;
        ReadPicture(full, GALLERY_VIEW_PICTURE, sprite =>
        {
            if (shown != _galleryViews || IsDestroyed) sprite?.Release();
            else if (r.PokedexViewPicture != null)
            {
                _viewSprite = sprite;
                r.PokedexViewPicture.Sprite = sprite;
            }
        });
    }

    public void CloseGalleryPicture()
    {
        _galleryViews++;
        var r = references;
        if (r.PokedexViewPicture != null) r.PokedexViewPicture.Sprite = null;
        _viewSprite?.Release();
        _viewSprite = null;
        if (r.PokedexView is not { ActiveSelf: true }) return;
        r.PokedexView.SetActive(false);
        r.PokedexScroll?.GameObject.SetActive(true);
    }

    // Counts the opened pictures: a picture read for one closed since is dropped.
    private int _galleryViews;
    private Sprite? _viewSprite;

    /// <summary>"2026-12-24 13:46" from an entry's file name ("screen_640x640_2026-12-24_13-46-51.png"); nothing
    /// when the name does not hold one.</summary>
    public static string GalleryDate(string entry)
    {
        var m = System.Text.RegularExpressions.Regex.Match(Path.GetFileName(entry), @"_(\d{4}-\d{2}-\d{2})_(\d{2})-(\d{2})-\d{2}\.png$");
        return m.Success ? $"{m.Groups[1].Value} {m.Groups[2].Value}:{m.Groups[3].Value}" : "";
    }

    /// <summary>Puts an entry's picture in its slot, now or once it has been read (see <see cref="ReadPicture"/>).
    /// A picture that comes after the gallery was closed or shown again is dropped.</summary>
    private void ShowGalleryPicture(string entry, UiImage? image)
    {
        if (!ResolveScreenshot(entry, out string full, out _)) return;
        int shown = _galleryShows;
        ReadPicture(full, sprite =>
        {
            if (shown == _galleryShows && !IsDestroyed) PlaceGalleryPicture(sprite, image);
        });
    }

    private void PlaceGalleryPicture(Sprite? sprite, UiImage? image)
    {
        if (sprite != null) _gallerySprites.Add(sprite);
        if (image != null && !image.IsDestroyed) image.Sprite = sprite;
    }

    // Counts the gallery's clearings: a picture read for an earlier showing is not put in.
    private int _galleryShows;

    private void ClearPokedex()
    {
        _galleryShows++;
        var content = references.PokedexContent;
        if (content != null)
            foreach (var child in content.Transform.Children.ToArray()) Scene.Destroy(child.GameObject);
        foreach (var s in _gallerySprites) s.Release();
        _gallerySprites.Clear();
    }

    /// <summary>A gallery picture, made smaller for the grid; none when the entry leads outside the screenshots
    /// folder, or its file is missing or unreadable.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (!ResolveScreenshot(path, out string full, out _) || !File.Exists(full)) return null;
        var picture = Pictures?.LoadPng(full, out _);
        return picture == null ? null : Shrink(picture, GALLERY_PICTURE);
    }

    /// <summary>A picture no larger than <paramref name="side"/> on either side, each pixel the mean of the
    /// pixels it covers.</summary>
    public static Sprite Shrink(Sprite s, int side)
    {
        int f = Math.Max(1, (int)MathF.Ceiling(Math.Max(s.Width, s.Height) / (float)side));
        if (f == 1) return s;
        int w = Math.Max(1, s.Width / f), h = Math.Max(1, s.Height / f);
        var px = new byte[w * h * 4];
        var src = s.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < f; dy++)
                    for (int dx = 0; dx < f; dx++)
                    {
                        int o = ((y * f + dy) * s.Width + x * f + dx) * 4;
                        int al = src[o + 3];
                        r += src[o] * al; g += src[o + 1] * al; b += src[o + 2] * al; a += al;
                    }
                int d = (y * w + x) * 4;
                if (a > 0) { px[d] = (byte)(r / a); px[d + 1] = (byte)(g / a); px[d + 2] = (byte)(b / a); }
                px[d + 3] = (byte)(a / (f * f));
            }
        return new Sprite(w, h, px, s.Name);
    }

    // ----- interface objects -----

    private static void BuildPokedexButton(Scene s, Ko_UIManager ui, Transform bottom)
    {
        var r = ui.references;
        r.PokedexBtnShadow = UiFactory.Image(s, bottom, "PokedexBtnShadow", Bottom, new Vec2(410, 132), new Vec2(220, 190), Ink.WithAlpha(0.25f), 48).GameObject;
        var button = UiFactory.Button(s, bottom, "PokedexBtn", "", Bottom, new Vec2(410, 140), new Vec2(220, 190), Paper, Ink, 36, out var label);
        r.PokedexBtn = button.GameObject;
        label.Text = Localization.GetTerm("GALLERY");
        label.Alignment = TextAnchor.UpperCenter;
        label.Rect!.SizeDelta = new Vec2(0, -14);
        var face = label.Transform.Parent!;
        // Four small framed pictures.
        for (int k = 0; k < 4; k++)
        {
            var tile = UiFactory.Image(s, face, "Frame" + k, Centre, new Vec2(k % 2 == 0 ? -24 : 24, k < 2 ? 10 : -38), new Vec2(40, 40),
                (k == 1 ? Gold : Rgba.FromHex(0x9AA6B6)), 8);
            tile.RaycastTarget = false;
        }
        button.OnClick += ui.ShowPokedex;
    }

    private static void BuildPokedex(Scene s, Ko_UIManager ui, Transform root)
    {
        var r = ui.references;
        (r.Pokedex, var window, var viewport) = BuildListWindow(s, root, "Pokedex", Localization.GetTerm("GALLERY"), ui.HidePokedex);
        var content = new GameObject(s, "PokedexContent", viewport.Transform);
        r.PokedexContent = content.AddComponent<UiRect>().Place(Top, Vec2.Zero, new Vec2(880, 0), Top);
        r.PokedexScroll = viewport.AddComponent<UiScrollView>();
        r.PokedexScroll.Content = r.PokedexContent;
        r.PokedexEmpty = UiFactory.Text(s, window.Transform, "Empty", Localization.GetTerm("GALLERY_EMPTY"), 40, Ink.WithAlpha(0.5f), Centre, Vec2.Zero, new Vec2(860, 80));
        r.PokedexSlot = new Template("PokedexSlot", static (scene, parent) =>
        {
            var go = new GameObject(scene, "PokedexSlot", parent);
            go.AddComponent<UiRect>().Place(Top, Vec2.Zero, new Vec2(270, 270), Top);
            var picture = UiFactory.Image(scene, go.Transform, "Picture", Centre, Vec2.Zero, new Vec2(250, 250), Rgba.White, 0);
            picture.RaycastTarget = false;
            picture.PreserveAspect = true;
            var back = go.AddComponent<UiImage>();
            back.Color = Ink.WithAlpha(0.07f);
            back.CornerRadius = 30;
            go.AddComponent<UiButton>(); // opens the picture (the gallery sets what it opens)
            return go;
        });
        // One picture over the grid's place, as large as the window lets it be, its date below.
        var view = new GameObject(s, "PokedexView", window.Transform);
        ListViewportRect(view);
        view.AddComponent<UiImage>().Color = Rgba.Clear; // the whole view takes the press that goes back
        view.AddComponent<UiButton>().OnClick += ui.CloseGalleryPicture;
        var big = UiFactory.Image(s, view.Transform, "Picture", Centre, Vec2.Zero, Vec2.Zero, Rgba.White, 0);
        big.RaycastTarget = false;
        big.PreserveAspect = true;
        var br = big.Rect!;
        br.AnchorMin = Vec2.Zero;
        br.AnchorMax = Vec2.One;
        br.AnchoredPosition = new Vec2(0, 35);
        br.SizeDelta = new Vec2(-20, -90);
        r.PokedexViewPicture = big;
        r.PokedexViewDate = UiFactory.Text(s, view.Transform, "Date", "", 36, Ink.WithAlpha(0.6f), Bottom, new Vec2(0, 30), new Vec2(860, 50));
        view.SetActive(false);
        r.PokedexView = view;
        r.Pokedex.SetActive(false);
    }
}
