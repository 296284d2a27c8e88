using Skin = Territory.Progression.Ko_SkinParameter.Skin;

namespace Territory.UI;

/// <summary>
/// The skin screens of the home: the worn model on its stand under a coloured spot light, the skin button with
/// its badge, the skin menu, and the unlock pop-up and notification. The models live in stages far from the
/// arena, each on its own render layer, seen by cameras that draw over the interface into a rectangle of
/// the layout.
/// </summary>
public sealed partial class Ko_UIManager
{
    public const int HOME_SKIN_LAYER = 6, SKIN_MENU_LAYER = 7, ICON_LAYER = 9;
    public const int POPUP_CANVAS_ORDER = 10;

    /// <summary>Canvas units per world unit in the skin menu's strip (the slots' spacing and the models' size
    /// agree through it).</summary>
    public const float CANVAS_PER_WORLD = 110f;

    public static readonly Vec3 HOME_STAGE = new(1000f, 0f, 0f), MENU_STAGE = new(2000f, 0f, 0f);

    /// <summary>How the menus show a model (y up, front +z): facing the viewer, tipped a little to show its top.</summary>
    public static readonly Vec3 SHOWCASE = new(12f, 180f, 0f);

    public Ko_SkinCarousel? Carousel;
    public Ko_BasicPopUp? UnlockPopUp, HelpPopUp;
    public Ko_BasicUnlockNotification? UnlockNotification;
    public UiRect? HomeStand;

    /// <summary>The canvas of the new-skin pop-up and notification, over everything else.</summary>
    public UiCanvas? PopUpCanvas { get; private set; }
    public UiRect? StripRect;

    public static Rgba PlayerColor => Ko_ColorManager.GetColorForIndex(Ko_ColorManager.Instance?.PlayerColorIndex ?? 0);

    private static Skin? WornSkin => Ko_InventoryManager.instance?.GetCurrentSkin();

    /// <summary>The cube in the player's colour; other models keep their own.</summary>
    public void ColourCube(Skin skin, GameObject model)
    {
        if (skin.id != Ko_InventoryManager.CUBE) return;
        var s = model.GetComponent<Ko_Skin>();
        if (s is { Renderers.Count: > 0 }) s.Renderers[0].Material.Color = PlayerColor;
    }

    // ----- home -----

    /// <summary>The home screen's part of <see cref="Home"/>: menus know the home shows, its camera and
    /// lights come on and the worn model is rebuilt under the spot light.</summary>
    private void HomeSkins()
    {
        var inv = Ko_InventoryManager.instance;
        if (inv != null) inv.IsOnMenu = true;
        references.HomeCamera?.GameObject.SetActive(true);
        references.HomeLight?.GameObject.SetActive(true);
        DisplayHomeSelectedSkin();
        MediationService.Instance?.RefreshBanner(); // its skins promotion names only skins still to earn
    }

    /// <summary>The names of the skins the player does not own yet, in the catalogue's order (null without an
    /// inventory): what the banner's skins promotion names.</summary>
    public static IReadOnlyList<string>? SkinsToEarn()
    {
        var inv = Ko_InventoryManager.instance;
        if (inv == null || inv.skinList.Count == 0) return null;
        var names = new List<string>();
        foreach (var skin in inv.skinList)
            if (!inv.HasSkin(skin.id)) names.Add(Ko_SkinNames.Of(skin.id));
        return names;
    }

    /// <summary>The stand's spot light: the player's colour on the cube, a skin's own colour on the others.</summary>
    private void ColourHomeSpot()
    {
        var spot = references.HomeSpotLight;
        if (spot == null) return;
        var worn = WornSkin;
        spot.Color = worn == null || worn.id == Ko_InventoryManager.CUBE ? PlayerColor : worn.Look.ExplosionColor;
    }

    /// <summary>The game screen's part of <see cref="ShowGame"/>: the home's model goes and the HUD takes the
    /// worn skin's colours.</summary>
    private void GameSkins()
    {
        var inv = Ko_InventoryManager.instance;
        if (inv != null)
        {
            inv.IsOnMenu = false;
            inv.PutBackUnlockPopUp();
        }
        references.HomeCamera?.GameObject.SetActive(false);
        references.HomeLight?.GameObject.SetActive(false);
        var worn = WornSkin;
        if (worn == null || worn.defaultSkin) return;
        GameBestBarColor = worn.Look.ZoneColor;
        GameBestBarShadowColor = worn.Look.ZoneShadowColor;
        if (references.GameScoreText != null) references.GameScoreText.Color = worn.Look.ZoneShadowColor;
    }

    public void DisplayHomeSelectedSkin()
    {
        var holder = references.SkinContainer;
        var worn = WornSkin;
        if (holder == null) return;
        foreach (var child in holder.Transform.Children.ToArray()) Scene.Destroy(child.GameObject);
        if (worn?.skinGo == null) return;
        var model = worn.skinGo.Instantiate(Scene, holder.Transform);
        Ko_SkinModels.FitForMenus(model, worn);
        RenderLayers.SetRecursively(model, HOME_SKIN_LAYER);
        Ko_Rotate.Spin(model);
        ColourCube(worn, model);
        HomeModel = model;
        // Also when the skin menu changes the worn skin, not only when the home screen shows.
        ColourHomeSpot();
    }

    /// <summary>The model standing on the home screen now.</summary>
    public GameObject? HomeModel { get; private set; }

    public void UpdateHomeCubeColor()
    {
        var worn = WornSkin;
        if (worn is not { defaultSkin: true } || !Alive.Is(HomeModel)) return;
        ColourCube(worn, HomeModel!);
    }

    private readonly List<GameObject> _hiddenForSkins = new();

    public void ShowSkins()
    {
        var r = references;
        r.SkinMenu?.SetActive(true);
        // The title, best score and name sit where the menu's title and strip go: they step aside meanwhile.
        foreach (var (top, _) in _homeTop)
            if (top.GameObject.ActiveSelf) { _hiddenForSkins.Add(top.GameObject); top.GameObject.SetActive(false); }
        // So do the corners' gear and next-map card, which the menu's title, count and close button cover.
        r.SettingsBar?.HideSettings();
        foreach (var corner in new[] { r.SettingsBar?.GameObject, OverCrossPromo })
            if (corner is { ActiveSelf: true }) { _hiddenForSkins.Add(corner); corner.SetActive(false); }
        r.SkinButton?.SetActive(false);
        r.SkinContainer?.SetActive(false);
        r.LeftElements?.DoAnchorPosX(-150f, 0.15f);
        r.RightElements?.DoAnchorPosX(150f, 0.15f);
        r.BottomElements?.GameObject.SetActive(false);
        foreach (var img in r.PlayButtonImages)
        {
            if (!_playButtonAlphas.ContainsKey(img)) _playButtonAlphas[img] = img.Alpha;
            img.DoFade(0f, 0.15f).OnComplete(() => r.BottomElements?.GameObject.SetActive(false));
        }
    }

    public void HideSkin()
    {
        var r = references;
        r.SkinMenu?.SetActive(false);
        foreach (var go in _hiddenForSkins) if (!go.IsDestroyed) go.SetActive(true);
        _hiddenForSkins.Clear();
        r.BottomElements?.GameObject.SetActive(true);
        r.SkinButton?.SetActive(true);
        r.SkinContainer?.SetActive(true);
        if (Game is { EnableCoins: true }) r.CoinsCounterContainer?.SetActive(true);
        r.LeftElements?.DoAnchorPosX(0f, 0.15f);
        r.RightElements?.DoAnchorPosX(0f, 0.15f);
        foreach (var img in r.PlayButtonImages)
            img.DoFade(_playButtonAlphas.GetValueOrDefault(img, 1f), 0.15f);
    }

    // ----- building -----

    private static void BuildSkins(Scene s, Ko_UIManager ui, UiCanvas canvas)
    {
        Ko_SkinTexts.Register();
        Ko_SkinHelp.Register();
        Promotion.SkinsToEarn = SkinsToEarn;
        Ko_InventoryManager.OwnedSkinsChanged = static () => MediationService.Instance?.RefreshBanner();
        var r = ui.references;
        var home = r.Home!.Transform;
        if (s.MainCamera != null) s.MainCamera.CullingMask &= ~((1 << HOME_SKIN_LAYER) | (1 << SKIN_MENU_LAYER) | (1 << ICON_LAYER));
        r.LockedSkinMaterial = new Material("locked skin", Rgba.FromHex(0x3A3F4B));

        // The worn model on its stand.
        var standGo = new GameObject(s, "HomeStand", home);
        ui.HomeStand = standGo.AddComponent<UiRect>().Place(Centre, new Vec2(-560, -60), new Vec2(560, 560));
        var stage = new GameObject(s, "HomeStage");
        stage.Transform.Position = HOME_STAGE;
        var pedestal = new GameObject(s, "Pedestal", stage.Transform);
        pedestal.Transform.LocalPosition = new Vec3(0, Ko_SkinModels.BASE - 0.18f, 0);
        pedestal.Transform.LocalEulerAngles = SHOWCASE;
        var ped = pedestal.AddComponent<ModelRenderer>();
        ped.Mesh = MeshBuilder.Cylinder(1.15f, 0.18f, 40);
        ped.Material = new Material("pedestal", Rgba.FromHex(0xF2F4F8));
        ped.RenderLayer = HOME_SKIN_LAYER;
        var holder = new GameObject(s, "SkinContainer", stage.Transform);
        holder.Transform.LocalEulerAngles = SHOWCASE;
        r.SkinContainer = holder;
        r.HomeCamera = StageCamera(s, "HomeCamera", stage.Transform, new Vec3(0, 0.25f, 0), HOME_SKIN_LAYER, 1.3f);
        r.HomeCamera.ViewportRect = ui.HomeStand;
        r.HomeCamera.Supersample = 2;
        r.HomeLight = StageLight(s, "HomeLight", stage.Transform, Light.Kind.Directional, new Vec3(-0.5f, 0.6f, -1f), HOME_SKIN_LAYER, new Rgba(1f, 0.98f, 0.95f), 0.8f);
        r.HomeSpotLight = StageLight(s, "HomeSpotLight", stage.Transform, Light.Kind.Spot, new Vec3(0.2f, 3.5f, -2.5f), HOME_SKIN_LAYER, PlayerColor, 1.1f);

        // The skin button and its badge.
        var right = r.RightElements!.Transform;
        var button = UiFactory.Button(s, right, "SkinButton", "", new Vec2(1f, 0.5f), new Vec2(-110, Ko_SkinStage.SKIN_BUTTON_Y), new Vec2(170, 170), Paper, Ink, 40, out var label);
        label.Text = Localization.GetTerm("SKINS");
        button.OnClick += ui.ShowSkins;
        r.SkinButton = button.GameObject;
        var badge = UiFactory.Image(s, button.Transform, "SkinButtonNotif", new Vec2(1f, 1f), new Vec2(-12, -12), new Vec2(50, 50), Rgba.FromHex(0xFC4A3C), 25);
        badge.RaycastTarget = false;
        UiFactory.Label(s, badge.Transform, "Mark", "!", 36, Paper);
        r.SkinButtonNotif = badge.GameObject;
        badge.GameObject.SetActive(false);
        r.SkinButton.SetActive(false);

        // The skin menu's stage: the holder of the strip's (and the pop-up's) models, lit.
        var menuStage = new GameObject(s, "MenuStage");
        menuStage.Transform.Position = MENU_STAGE;
        var menuHolder = new GameObject(s, "CameraSkinContainer", menuStage.Transform);
        menuHolder.Transform.LocalEulerAngles = SHOWCASE;
        r.CameraSkinContainer = menuHolder;
        r.CameraSkin = StageCamera(s, "CameraSkin", menuStage.Transform, Vec3.Zero, SKIN_MENU_LAYER, 2f);
        StageLight(s, "SkinLight", menuStage.Transform, Light.Kind.Directional, new Vec3(-0.4f, 0.6f, -1f), SKIN_MENU_LAYER, new Rgba(1f, 0.98f, 0.95f), 0.75f);
        r.SkinSpotLight = StageLight(s, "SkinSpotLight", menuStage.Transform, Light.Kind.Spot, new Vec3(0f, 4f, -3f), SKIN_MENU_LAYER, Rgba.White, 1.2f);
        r.SkinSpotLight.SpotAngle = 30f;
        Ko_SkinMenu.Build(s, ui, canvas);

        // Announcements over everything.
        var popCanvasGo = new GameObject(s, "PopUpCanvas");
        var popCanvas = popCanvasGo.AddComponent<UiCanvas>();
        popCanvas.ReferenceResolution = canvas.ReferenceResolution;
        popCanvas.MinHeight = canvas.MinHeight;
        popCanvas.MinLandscapeWidth = canvas.MinLandscapeWidth;
        popCanvas.SortOrder = POPUP_CANVAS_ORDER;
        ui.PopUpCanvas = popCanvas;
        Ko_SkinMenu.BuildAnnouncements(s, ui, popCanvasGo.Transform);
        canvas.GameObject.AddComponent<Ko_SkinStage>().Ui = ui;
        canvas.GameObject.AddComponent<Ko_SkinIcons>();
    }

    private static Camera StageCamera(Scene s, string name, Transform stage, Vec3 offset, int layer, float size)
    {
        var go = new GameObject(s, name, stage);
        go.Transform.LocalPosition = offset;
        var cam = go.AddComponent<Camera>();
        cam.Tilt = 0f;
        cam.OrthographicSize = size;
        cam.CullingMask = 1 << layer;
        cam.OverInterface = true;
        cam.ClearBackground = false;
        cam.BackgroundColor = Rgba.Clear;
        return cam;
    }

    /// <summary>A light of a stage, at an offset from the model and aimed at it.</summary>
    private static Light StageLight(Scene s, string name, Transform stage, Light.Kind kind, Vec3 from, int layer, Rgba color, float intensity)
    {
        var go = new GameObject(s, name, stage);
        go.Transform.LocalPosition = from;
        go.Transform.Rotation = Aim(-from);
        var l = go.AddComponent<Light>();
        l.Type = kind;
        l.Color = color;
        l.Intensity = intensity;
        l.CullingMask = 1 << layer;
        l.Range = 12f;
        l.SpotAngle = 45f;
        l.Ambient = new Rgba(0.32f, 0.33f, 0.36f);
        return l;
    }

    /// <summary>The turn that points +z along <paramref name="dir"/>.</summary>
    public static Quat Aim(Vec3 dir)
    {
        dir = Vec3.Normalize(dir);
        var axis = Vec3.Cross(Vec3.UnitZ, dir);
        float dot = Math.Clamp(Vec3.Dot(Vec3.UnitZ, dir), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f) return dot > 0f ? Quat.Identity : Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);
        return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.Acos(dot));
    }
}

/// <summary>
/// Keeps the skin cameras on their rectangles each frame: the home stand's size by window shape, the menu's
/// camera on the strip (world units fixed to canvas units) or on the unlock pop-up's model, above the pop-up.
/// </summary>
public sealed class Ko_SkinStage : Component
{
    /// <summary>The skin button's height beside the home's middle, and its least gap under the title card.</summary>
    public const float SKIN_BUTTON_Y = 60f, SKIN_BUTTON_GAP = 24f;

    /// <summary>The least gap between the tall window's stand and the title card above it or the buttons under it.</summary>
    public const float STAND_GAP = 20f;

    private UiRect? _titleCard, _skinButton;

    public Ko_UIManager? Ui;

    protected internal override void LateUpdate()
    {
        var ui = Ui;
        if (ui == null) return;
        var r = ui.references;
        var canvas = GetComponent<UiCanvas>();
        bool tall = canvas != null && canvas.Size.X < canvas.Size.Y;
        _titleCard ??= r.Home?.Transform.Find("HomeBackdrop")?.GameObject.GetComponent<UiRect>();
        _skinButton ??= r.SkinButton?.GetComponent<UiRect>();
        float area = canvas == null ? 0f : canvas.Size.Y - Math.Clamp(canvas.BottomInset, 0f, canvas.Size.Y * 0.5f);
        // From the middle of the home: the title card's foot, and the top of the button row at the bottom.
        float cardFoot = _titleCard == null ? 0f : area / 2f + _titleCard.AnchoredY - _titleCard.SizeDelta.Y;
        if (ui.HomeStand != null)
        {
            // Wide windows: beside the name and play controls; tall ones: between them, in the middle of the
            // room the card and the buttons leave (the model fills its rectangle's shorter side).
            ui.HomeStand.SizeDelta = tall ? new Vec2(760, 760) : new Vec2(560, 560);
            ui.HomeStand.AnchoredPosition = tall ? new Vec2(0, -100) : new Vec2(-560, -60);
            if (tall && _titleCard != null && r.BottomElements is { } row && row.GetComponent<Ko_HomeRowFit>() is { } fit)
            {
                float rowTop = -area / 2f + row.AnchoredY + fit.Height() * fit.Scale(canvas!.Size.X);
                float top = cardFoot - STAND_GAP, bottom = rowTop + STAND_GAP;
                float side = Math.Clamp(top - bottom, 1f, 760f);
                ui.HomeStand.SizeDelta = new Vec2(side, side);
                ui.HomeStand.AnchoredPosition = new Vec2(0, (top + bottom) / 2f);
            }
        }
        // In tall windows the title card comes down with the top of the home screen: the skin button stands
        // under the card's foot, clear of its corner.
        if (_skinButton is { } skinButton && canvas != null && _titleCard != null)
            skinButton.AnchoredY = tall ? MathF.Min(SKIN_BUTTON_Y, cardFoot - SKIN_BUTTON_GAP - skinButton.SizeDelta.Y / 2f) : SKIN_BUTTON_Y;
        if (r.HomeCamera != null)
        {
            // The model and its stand fit the rectangle's shorter side.
            float aspect = r.HomeCamera.Aspect;
            r.HomeCamera.OrthographicSize = 1.6f * MathF.Max(1f, 1f / MathF.Max(0.1f, aspect));
        }
        var cam = r.CameraSkin;
        var pop = ui.UnlockPopUp;
        bool popUp = pop != null && pop.GameObject.ActiveInHierarchy && pop.ModelRect != null;
        bool menu = r.SkinMenu is { ActiveInHierarchy: true };
        // The stand stays under the menus' dim but its model would float over them (the skin menu, the maps
        // list and its unlock card, the gallery).
        if (r.HomeCamera != null) r.HomeCamera.Enabled = !menu && !ui.LevelListShown && !ui.MapUnlockShown && !ui.PokedexShown;
        if (cam == null) return;
        cam.Enabled = popUp || menu;
        if (popUp)
        {
            cam.ViewportRect = pop!.ModelRect;
            cam.InterfaceOrder = Ko_UIManager.POPUP_CANVAS_ORDER;
            cam.OrthographicSize = 1.5f;
        }
        else if (menu && ui.StripRect != null)
        {
            cam.ViewportRect = ui.StripRect;
            cam.InterfaceOrder = 0;
            cam.OrthographicSize = MathF.Max(0.05f, ui.StripRect.RectSize.Y / 2f / Ko_UIManager.CANVAS_PER_WORLD);
        }
    }
}
