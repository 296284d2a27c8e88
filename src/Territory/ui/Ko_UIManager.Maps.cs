using Territory.GameFlow;

namespace Territory.UI;

/// <summary>The maps list on the home screen (a scrolling panel of rows), the maps button with its progress
/// bar, and the pop-up that announces a newly unlocked map.</summary>
public sealed partial class Ko_UIManager
{
    public sealed partial class EditorReferences
    {
        // Maps
        public GameObject? LevelList;
        public UiRect? LevelListContent;
        public UiScrollView? LevelListScroll;
        public Template? LevelSlot;
        public GameObject? MapUnlockPanel;
        public UiRect? MapUnlockPopUp;
        public UiImage? MapUnlockLogo, MapIcon, MapsBtnBar, MapsBtnBarShadow;
        public UiButton? MapUnlockButton;
    }

    private const float LEVEL_ROW_HEIGHT = 200f;
    private readonly List<Ko_LevelListSlot> _levelListSlots = new();

    public IReadOnlyList<Ko_LevelListSlot> LevelListSlots => _levelListSlots;
    public bool LevelListShown => references.LevelList is { ActiveSelf: true };
    public bool MapUnlockShown => references.MapUnlockPanel is { ActiveSelf: true };

    /// <summary>Builds the rows, once, when maps are on.</summary>
    public void PopulateLevelList()
    {
        var maps = Ko_MapsManager.Instance;
        var r = references;
        if (maps == null) return;
        maps.PrepareLevels();
        var list = maps.GetLevelList();
        for (int k = 0; k < list.Count; k++)
        {
            var go = r.LevelSlot?.Instantiate(Scene, r.LevelListContent?.Transform) ?? new GameObject(Scene, "LevelSlot");
            var slot = go.GetComponent<Ko_LevelListSlot>() ?? go.AddComponent<Ko_LevelListSlot>();
            if (go.GetComponent<UiRect>() is { } row) row.AnchoredY = -k * LEVEL_ROW_HEIGHT - 8f;
            slot.Level = list[k];
            slot.Index = k;
            slot.LoadPicture = LoadDataPicture;
            slot.SetData();
            _levelListSlots.Add(slot);
        }
        if (r.LevelListScroll != null) r.LevelListScroll.ContentHeight = list.Count * LEVEL_ROW_HEIGHT + 16f;
        if (r.LevelListContent != null) r.LevelListContent.SizeDelta = r.LevelListContent.SizeDelta with { Y = list.Count * LEVEL_ROW_HEIGHT + 16f };
        FillMapsButton();
    }

    /// <summary>Opens the maps list, each row brought up to date from the stored bests.</summary>
    public void ShowLevelList()
    {
        var maps = Ko_MapsManager.Instance;
        if (maps == null) return;
        for (int k = 0; k < _levelListSlots.Count; k++)
        {
            var slot = _levelListSlots[k];
            if (slot.Level == null) continue;
            slot.Level.m_UnlockValue = 49 + k;
            slot.Level.m_Unlocked = k == 0 || 49 + k <= maps.GetBestForLevel(k - 1);
            slot.UpdateData();
        }
        FillMapsButton();
        references.LevelList?.SetActive(true);
        // The current map's row in view (the one just played, or the first).
        int current = Math.Max(0, maps.CurrentIndex);
        references.LevelListScroll?.ScrollTo(current * LEVEL_ROW_HEIGHT - LEVEL_ROW_HEIGHT);
    }

    public void HideLevelList() => references.LevelList?.SetActive(false);

    /// <summary>Open maps counted as the list counts them: map 0, and map k when map k − 1 has 49 + k.</summary>
    public static int UnlockedMapCount(Ko_MapsManager maps)
    {
        int n = maps.GetLevelList().Count;
        int c = n > 0 ? 1 : 0;
        for (int k = 1; k < n; k++)
            if (maps.GetBestForLevel(k - 1) >= 49 + k) c++;
        return c;
    }

    /// <summary>The maps button's bar: (open − 1) / (maps − 1); full with a single map, whose list is all open
    /// (0 / 0 would be no number at all).</summary>
    public static float MapsButtonFill(Ko_MapsManager maps)
    {
        int n = maps.GetLevelList().Count;
        if (n <= 1) return n == 1 ? 1f : 0f;
        return (UnlockedMapCount(maps) - 1) / (float)(n - 1);
    }

    private void FillMapsButton()
    {
        var maps = Ko_MapsManager.Instance;
        if (maps == null) return;
        float fill = MapsButtonFill(maps);
        if (references.MapsBtnBar != null) references.MapsBtnBar.FillAmount = fill;
        if (references.MapsBtnBarShadow != null) references.MapsBtnBarShadow.FillAmount = fill;
        var current = maps.GetCurrentLevel() ?? (maps.GetLevelList().Count > 0 ? maps.GetLevelList()[0] : null);
        if (current?.m_LevelIcon != null) SetSelectedLevelIcon(current.m_LevelIcon);
    }

    public void SetSelectedLevelIcon(Sprite? icon)
    {
        if (references.MapIcon != null) references.MapIcon.Sprite = icon;
    }

    public void ShowMapUnlock(Ko_MapDatas level)
    {
        var r = references;
        var maps = Ko_MapsManager.Instance;
        if (maps != null) maps.NextLevel = null;
        MapUnlocksShown++;
        if (r.MapUnlockPanel == null) return;
        r.MapUnlockPanel.SetActive(true);
        if (r.MapUnlockLogo != null) r.MapUnlockLogo.Sprite = level.m_LevelIcon;
        if (r.MapUnlockButton != null) r.MapUnlockButton.Interactable = false;
        if (r.MapUnlockPopUp == null) return;
        r.MapUnlockPopUp.AnchoredY = -450f;
        r.MapUnlockPopUp.DoAnchorPosY(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (r.MapUnlockButton != null) r.MapUnlockButton.Interactable = true;
        });
    }

    /// <summary>Closes the pop-up; the new map becomes the current one.</summary>
    public void HideMapUnlock()
    {
        var r = references;
        if (r.MapUnlockButton != null) r.MapUnlockButton.Interactable = false;
        var panel = r.MapUnlockPanel;
        if (r.MapUnlockPopUp != null && panel != null)
            r.MapUnlockPopUp.DoAnchorPosY(450f, 0.3f).SetEase(Ease.InBack).OnComplete(() => panel.SetActive(false));
        else panel?.SetActive(false);
        Ko_MapsManager.Instance?.SelectNextLevel();
        FillMapsButton();
    }

    /// <summary>Unlock pop-ups opened, for tests and the run's figures.</summary>
    public int MapUnlocksShown { get; private set; }

    // ----- interface objects -----

    private static void BuildMapsButton(Scene s, Ko_UIManager ui, Transform bottom)
    {
        var r = ui.references;
        var button = UiFactory.Button(s, bottom, "MapsBtn", "", Bottom, new Vec2(-410, 140), new Vec2(220, 190), Paper, Ink, 40, out var label);
        r.MapsBtn = button.GameObject;
        label.Text = Localization.GetTerm("MAPS");
        label.FontSize = 36;
        label.Alignment = TextAnchor.UpperCenter;
        label.Rect!.SizeDelta = new Vec2(0, -14);
        var face = label.Transform.Parent!;
        UiFactory.Image(s, face, "MapIconBack", Centre, new Vec2(0, -4), new Vec2(100, 100), Rgba.FromHex(0x9AA6B6), 18).RaycastTarget = false;
        r.MapIcon = UiFactory.Image(s, face, "MapIcon", Centre, new Vec2(0, -4), new Vec2(92, 92), Rgba.White);
        r.MapIcon.RaycastTarget = false;
        r.MapIcon.PreserveAspect = true;
        r.MapsBtnBarShadow = UiFactory.Image(s, face, "MapsBtnBarShadow", Bottom, new Vec2(0, 14), new Vec2(170, 18), Ink.WithAlpha(0.45f), 9);
        var back = UiFactory.Image(s, face, "MapsBtnBarBack", Bottom, new Vec2(0, 18), new Vec2(170, 18), Ink.WithAlpha(0.15f), 9);
        r.MapsBtnBar = UiFactory.Image(s, face, "MapsBtnBar", Bottom, new Vec2(0, 18), new Vec2(170, 18), Gold, 9);
        foreach (var img in new[] { r.MapsBtnBarShadow, back, r.MapsBtnBar })
        {
            img.RaycastTarget = false;
            img.FillMethod = img == back ? FillMethod.None : FillMethod.Horizontal;
        }
        button.OnClick += ui.ShowLevelList;
        // In a wide window the skin stand stands left of PLAY: the maps button goes beyond the gallery's.
        var place = button.GameObject.AddComponent<Ko_HomeButtonPlace>();
        place.NarrowX = -410f;
        place.WideX = 660f;
    }

    private static void BuildLevelList(Scene s, Ko_UIManager ui, Transform root)
    {
        var r = ui.references;
        (r.LevelList, _, var viewport) = BuildListWindow(s, root, "LevelList", Localization.GetTerm("MAPS"), ui.HideLevelList);
        var content = new GameObject(s, "LevelListContent", viewport.Transform);
        r.LevelListContent = content.AddComponent<UiRect>().Place(Top, Vec2.Zero, new Vec2(880, 0), Top);
        r.LevelListScroll = viewport.AddComponent<UiScrollView>();
        r.LevelListScroll.Content = r.LevelListContent;
        r.LevelSlot = new Template("LevelSlot", LevelRow);
        r.LevelList.SetActive(false);
    }

    /// <summary>A home-screen overlay holding a tall window: a title, a close button and a masked viewport in
    /// which a list scrolls (the maps list and the gallery).</summary>
    private static (GameObject Panel, UiImage Window, GameObject Viewport) BuildListWindow(Scene s, Transform root, string name,
        string title, Action close)
    {
        var panel = UiFactory.Panel(s, root, name);
        UiFactory.WindowDim(s, panel, Dim);
        var window = UiFactory.Image(s, panel.Transform, "Window", Centre, Vec2.Zero, new Vec2(940, 0), Paper, 44);
        var wr = window.Rect!;
        wr.AnchorMin = new Vec2(0.5f, 0f);
        wr.AnchorMax = new Vec2(0.5f, 1f);
        wr.SizeDelta = new Vec2(940, -110);
        UiFactory.Text(s, window.Transform, "Title", title, 76, Ink, Top, new Vec2(0, -28), new Vec2(700, 100), pivot: Top);
        // In the window's corner, above the viewport's top edge: never over the rows scrolled under it.
        var closeButton = UiFactory.Button(s, window.Transform, "CloseButton", "×", TopRight, new Vec2(-30, -30), new Vec2(104, 104), Ink.WithAlpha(0.85f), Paper, 52, out _);
        closeButton.OnClick += close;
        var viewport = new GameObject(s, "Viewport", window.Transform);
        ListViewportRect(viewport);
        // A clear image catches the wheel and drags over the whole viewport, gaps between rows included.
        viewport.AddComponent<UiImage>().Color = Rgba.Clear;
        viewport.AddComponent<UiMask>();
        return (panel, window, viewport);
    }

    /// <summary>The place of a list window's rows: the window below its title, inside its margins.</summary>
    private static UiRect ListViewportRect(GameObject go)
    {
        var vr = go.AddComponent<UiRect>();
        vr.AnchorMin = Vec2.Zero;
        vr.AnchorMax = Vec2.One;
        vr.Pivot = new Vec2(0.5f, 0f);
        vr.AnchoredPosition = new Vec2(0, 24);
        vr.SizeDelta = new Vec2(-30, -170);
        return vr;
    }

    /// <summary>One row of the maps list: picture, number, best bar with the marker, best text, hints, crowns.</summary>
    private static GameObject LevelRow(Scene s, Transform? parent)
    {
        var go = new GameObject(s, "LevelSlot", parent);
        go.AddComponent<UiRect>().Place(Top, Vec2.Zero, new Vec2(860, 186), Top);
        var face = go.AddComponent<UiImage>();
        face.Color = Ink.WithAlpha(0.06f);
        face.CornerRadius = 34;
        go.AddComponent<UiButton>();
        var slot = go.AddComponent<Ko_LevelListSlot>();
        var sr = slot.references;
        var left = new Vec2(0f, 0.5f);
        // The map on the game's ground colour, as it looks in a match.
        UiFactory.Image(s, go.Transform, "IconBack", left, new Vec2(14, 0), new Vec2(168, 168), Rgba.FromHex(0x9AA6B6), 28, left).RaycastTarget = false;
        sr.Icon = UiFactory.Image(s, go.Transform, "Icon", left, new Vec2(18, 0), new Vec2(160, 160), Rgba.White, 0, left);
        sr.IconBest = UiFactory.Image(s, go.Transform, "IconBest", left, new Vec2(18, 0), new Vec2(160, 160), Rgba.White, 24, left);
        sr.Icon.RaycastTarget = sr.IconBest.RaycastTarget = false;
        sr.Title = UiFactory.Text(s, go.Transform, "Title", "", 40, Ink, left, new Vec2(200, 44), new Vec2(300, 60), TextAnchor.MiddleLeft, left);
        var bar = UiFactory.Panel(s, go.Transform, "BestBarContainer", stretch: false);
        bar.GetComponent<UiRect>()!.Place(Centre, new Vec2(70, -26), new Vec2(Ko_LevelListSlot.BAR_WIDTH, 40));
        sr.BestBarContainer = bar;
        UiFactory.Image(s, bar.Transform, "Back", Centre, Vec2.Zero, new Vec2(Ko_LevelListSlot.BAR_WIDTH, 40), Ink.WithAlpha(0.12f), 20).RaycastTarget = false;
        sr.BestBarShadow = UiFactory.Image(s, bar.Transform, "BestBarShadow", Centre, new Vec2(0, -6), new Vec2(Ko_LevelListSlot.BAR_WIDTH, 40), Ink.WithAlpha(0.5f), 20);
        sr.BestBarFill = UiFactory.Image(s, bar.Transform, "BestBarFill", Centre, Vec2.Zero, new Vec2(Ko_LevelListSlot.BAR_WIDTH, 40), Gold, 20);
        sr.Limit = UiFactory.Image(s, bar.Transform, "Limit", Centre, Vec2.Zero, new Vec2(8, 64), Ink, 4);
        foreach (var img in new[] { sr.BestBarShadow, sr.BestBarFill, sr.Limit }) img.RaycastTarget = false;
        sr.BestBarShadow.FillMethod = sr.BestBarFill.FillMethod = FillMethod.Horizontal;
        // The best share ends clear of the row's rounded edge.
        sr.BestText = UiFactory.Text(s, go.Transform, "BestText", "", 40, Ink, Centre, new Vec2(312, -26), new Vec2(180, 60), TextAnchor.MiddleRight);
        sr.TextUnlock = UiFactory.Text(s, go.Transform, "TextUnlock", "", 30, Ink.WithAlpha(0.7f), left, new Vec2(200, -30), new Vec2(640, 60), TextAnchor.MiddleLeft, left);
        sr.TextUnlockUnknow = UiFactory.Text(s, go.Transform, "TextUnlockUnknow", Localization.GetTerm("MAP_LOCKED"), 30, Ink.WithAlpha(0.45f),
            left, new Vec2(200, -30), new Vec2(640, 60), TextAnchor.MiddleLeft, left);
        sr.Crowns = UiFactory.Panel(s, go.Transform, "Crowns", stretch: false);
        sr.Crowns.GetComponent<UiRect>()!.Place(TopRight, new Vec2(-24, -16), new Vec2(200, 50), TopRight);
        for (int k = 0; k < 3; k++) Crown(s, sr.Crowns.Transform, new Vec2(-170 + k * 70, 0));
        return go;
    }

    /// <summary>A small golden crown: a band and three points.</summary>
    private static void Crown(Scene s, Transform parent, Vec2 at)
    {
        var band = UiFactory.Image(s, parent, "Crown", new Vec2(1f, 0.5f), at + new Vec2(0, -12), new Vec2(52, 16), Gold, 4);
        band.RaycastTarget = false;
        for (int k = 0; k < 3; k++)
        {
            var point = UiFactory.Image(s, band.Transform, "Point", new Vec2(0.5f, 1f), new Vec2(-18 + k * 18, 6), new Vec2(15, 15), Gold, 2);
            point.Transform.LocalEulerAngles = new Vec3(0, 0, 45);
            point.RaycastTarget = false;
        }
    }

    private static void BuildMapUnlock(Scene s, Ko_UIManager ui, Transform root)
    {
        var r = ui.references;
        r.MapUnlockPanel = UiFactory.Panel(s, root, "MapUnlockPanel");
        UiFactory.WindowDim(s, r.MapUnlockPanel, Dim);
        var pop = UiFactory.Image(s, r.MapUnlockPanel.Transform, "MapUnlockPopUp", Centre, Vec2.Zero, new Vec2(720, 780), Paper, 50);
        r.MapUnlockPopUp = pop.Rect;
        UiFactory.Text(s, pop.Transform, "Title", Localization.GetTerm("MAP_UNLOCKED"), 64, Ink, Top, new Vec2(0, -90), new Vec2(700, 100));
        UiFactory.Image(s, pop.Transform, "MapUnlockLogoBack", Centre, new Vec2(0, 30), new Vec2(360, 360), Rgba.FromHex(0x9AA6B6), 40).RaycastTarget = false;
        r.MapUnlockLogo = UiFactory.Image(s, pop.Transform, "MapUnlockLogo", Centre, new Vec2(0, 30), new Vec2(340, 340), Rgba.White);
        r.MapUnlockLogo.RaycastTarget = false;
        r.MapUnlockButton = UiFactory.Button(s, pop.Transform, "MapUnlockButton", Localization.GetTerm("MAP_UNLOCKED_PLAY"), Bottom,
            new Vec2(0, 80), new Vec2(460, 150), Gold, Ink, 64, out _);
        r.MapUnlockButton.OnClick += ui.HideMapUnlock;
        r.MapUnlockPanel.SetActive(false);
    }
}

/// <summary>Puts a home-screen button at one of two x positions, by the width of the canvas: the narrow one
/// in tall windows, the wide one where the canvas is wider than <see cref="WideFrom"/> units.</summary>
public sealed class Ko_HomeButtonPlace : Component
{
    public float NarrowX, WideX;
    public float WideFrom = 1500f;

    private UiRect? _rect;
    private UiCanvas? _canvas;

    protected internal override void Update()
    {
        _rect ??= GetComponent<UiRect>();
        _canvas ??= GameObject.GetComponentInParent<UiCanvas>();
        if (_rect == null || _canvas == null) return;
        _rect.AnchoredX = _canvas.Size.X > WideFrom ? WideX : NarrowX;
    }
}

/// <summary>Shrinks the home's button row about its bottom middle until its widest button keeps
/// <see cref="Margin"/> units from both window edges (a narrow tall window is under 1080 units wide). Runs after
/// every button has taken its place for the frame.</summary>
public sealed class Ko_HomeRowFit : Component
{
    public float Margin = 20f;

    private UiRect? _rect;
    private UiCanvas? _canvas;

    /// <summary>How far the row's buttons reach from its middle at scale 1.</summary>
    public float Extent()
    {
        float extent = 0f;
        foreach (var child in Transform.ChildList)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<UiRect>() is not { } r) continue;
            extent = MathF.Max(extent, MathF.Abs(r.AnchoredX) + r.SizeDelta.X * MathF.Max(r.Pivot.X, 1f - r.Pivot.X));
        }
        return extent;
    }

    /// <summary>How high the row's buttons reach above its bottom edge at scale 1.</summary>
    public float Height()
    {
        float height = 0f;
        foreach (var child in Transform.ChildList)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<UiRect>() is not { } r) continue;
            height = MathF.Max(height, r.AnchoredY + r.SizeDelta.Y * (1f - r.Pivot.Y));
        }
        return height;
    }

    /// <summary>The row's scale in a canvas <paramref name="canvasWidth"/> units wide.</summary>
    public float Scale(float canvasWidth)
    {
        float extent = Extent();
        return extent <= 0f ? 1f : Math.Clamp((canvasWidth / 2f - Margin) / extent, 0.1f, 1f);
    }

    protected internal override void LateUpdate()
    {
        _rect ??= GetComponent<UiRect>();
        _canvas ??= GameObject.GetComponentInParent<UiCanvas>();
        if (_rect == null || _canvas == null) return;
        Transform.LocalScale = new Vec3(Scale(_canvas.Size.X));
    }
}
