using System.Globalization;

namespace Territory.UI;

/// <summary>
/// The small card in the home screen's top-right corner that points the player at the game's next goal: the
/// next map to open and what it takes, or, once every map is open, the newest shape of the gallery. Shown on
/// the home screen only; a press opens the maps list or the gallery.
/// </summary>
public sealed partial class Ko_UIManager
{
    public sealed partial class EditorReferences
    {
        public UiImage? PromoIcon;
        public UiText? PromoTitle, PromoText;
        public UiButton? PromoButton;
    }

    /// <summary>What the card shows now: "map", "gallery" or "" (hidden).</summary>
    public string PromoKind { get; private set; } = "";

    private Sprite? _promoPicture;
    private Action? _promoAction;

    /// <summary>Brings the card up to date from the maps' bests and the gallery; hides it with nothing to say.</summary>
    public void UpdateOverCrossPromo()
    {
        var r = references;
        if (OverCrossPromo == null) return;
        var gm = Game;
        _promoPicture?.Release();
        _promoPicture = null;
        _promoAction = null;
        PromoKind = "";
        var maps = Ko_MapsManager.Instance;
        if (gm is { EnableMaps: true } && maps != null)
        {
            var list = maps.GetLevelList();
            int open = UnlockedMapCount(maps);
            if (open < list.Count)
            {
                PromoKind = "map";
                // The first home screen comes before the maps manager has drawn the maps' pictures.
                if (list[open].m_LevelIcon == null) maps.PrepareLevels();
                var next = list[open];
                if (r.PromoIcon != null) r.PromoIcon.Sprite = next.m_LevelIcon;
                SetPromoTexts(Localization.GetTerm("PROMO_NEXT_MAP"),
                    string.Format(CultureInfo.InvariantCulture, Localization.GetTerm("PROMO_NEXT_MAP_HINT"), 49 + open, open));
                _promoAction = ShowLevelList;
            }
        }
        if (PromoKind == "" && gm is { EnablePokedex: true } && _screenItems.ScreenshotPaths.Count > 0)
        {
            _promoPicture = LoadSprite(_screenItems.ScreenshotPaths[^1]);
            if (_promoPicture != null)
            {
                PromoKind = "gallery";
                if (r.PromoIcon != null) r.PromoIcon.Sprite = _promoPicture;
                SetPromoTexts(Localization.GetTerm("PROMO_LAST_SHAPE"), Localization.GetTerm("PROMO_LAST_SHAPE_HINT"));
                _promoAction = ShowPokedex;
            }
        }
        OverCrossPromo.SetActive(PromoKind != "" && references.Home is { ActiveSelf: true });
    }

    private void SetPromoTexts(string title, string text)
    {
        if (references.PromoTitle != null) references.PromoTitle.Text = title;
        if (references.PromoText != null) references.PromoText.Text = text;
    }

    private static void BuildOverCrossPromo(Scene s, Ko_UIManager ui, Transform home)
    {
        var r = ui.references;
        var card = UiFactory.Image(s, home, "OverCrossPromo", TopRight, new Vec2(-30, -30), new Vec2(460, 150), Paper.WithAlpha(0.94f), 28, pivot: TopRight);
        ui.OverCrossPromo = card.GameObject;
        var button = card.GameObject.AddComponent<UiButton>();
        button.OnClick += () => ui._promoAction?.Invoke();
        r.PromoButton = button;
        var back = UiFactory.Image(s, card.Transform, "PromoIconBack", new Vec2(0f, 0.5f), new Vec2(20, 0), new Vec2(114, 114), Rgba.FromHex(0x9AA6B6), 18, pivot: new Vec2(0f, 0.5f));
        back.RaycastTarget = false;
        r.PromoIcon = UiFactory.Image(s, back.Transform, "PromoIcon", Centre, Vec2.Zero, new Vec2(104, 104), Rgba.White);
        r.PromoIcon.RaycastTarget = false;
        r.PromoIcon.PreserveAspect = true;
        r.PromoTitle = UiFactory.Text(s, card.Transform, "PromoTitle", "", 34, Ink, new Vec2(0f, 0.5f), new Vec2(150, 28), new Vec2(296, 50), pivot: new Vec2(0f, 0.5f));
        r.PromoTitle.Alignment = TextAnchor.MiddleLeft;
        r.PromoText = UiFactory.Text(s, card.Transform, "PromoText", "", 24, Ink.WithAlpha(0.75f), new Vec2(0f, 0.5f), new Vec2(150, -26), new Vec2(296, 60), pivot: new Vec2(0f, 0.5f));
        r.PromoText.Alignment = TextAnchor.MiddleLeft;
        r.PromoText.Ellipsis = true;
        foreach (var t in new[] { r.PromoTitle, r.PromoText }) t.RaycastTarget = false;
        card.GameObject.SetActive(false);
    }
}
