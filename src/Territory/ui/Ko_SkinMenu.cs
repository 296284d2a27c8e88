/*
 * Creates the skin menu and the skin announcements in code and hands their widgets to the
 * components that run them. Build makes one panel, fills the fields of the Ko_SkinCarousel on it
 * and ties its buttons and drags to that carousel; Slot is reached through the list's
 * SlotTemplate. BuildAnnouncements makes the unlock pop-up, the notification and the help card and
 * leaves them on the Ko_UIManager, from which Ko_SkinMenuWiring.Wire copies them to the inventory,
 * so it has to run before Wire. The menu and the three announcements start inactive.
 */
namespace Territory.UI;

/// <summary>Builds the skin menu (the strip of slots and the panel under it) and the unlock pop-up and
/// notification, and wires them to the carousel and the inventory.</summary>
public static class Ko_SkinMenu
{
    private static readonly Rgba Ink = Rgba.FromHex(0x2B3140), Paper = Rgba.White, Gold = Rgba.FromHex(0xFFD23F);
    private static readonly Rgba Green = Rgba.FromHex(0x3BD275), Grey = Rgba.FromHex(0xA7AFBD);
    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so an offset of (0, -60) from
    /// Top lies 60 units below the parent's top edge.
    /// </summary>
    private static readonly Vec2 Top = new(0.5f, 1f), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f), TopRight = new(1f, 1f), TopLeft = new(0f, 1f);

    /// <summary>
    /// The labels are looked up once, here, so Ko_SkinTexts.Register has to run first.
    /// ui.references.CameraSkin is also read only now: a camera assigned later would reach neither
    /// the carousel nor the strip.
    /// </summary>
    public static void Build(Scene s, Ko_UIManager ui, UiCanvas canvas)
    {
        var r = ui.references;
        var menu = UiFactory.Panel(s, canvas.Transform, "SkinMenu");
        UiFactory.WindowDim(s, menu, new Rgba(0.08f, 0.1f, 0.14f, 0.6f)); // also keeps presses from the home screen under it
        r.SkinMenu = menu;
        var m = menu.Transform;

        var title = UiFactory.Text(s, m, "Title", Localization.GetTerm("SKINS"), 90, Paper, Top, new Vec2(0, -60), new Vec2(800, 110), pivot: Top);
        title.ShadowOffset = new Vec2(0, -6);
        var count = UiFactory.Panel(s, m, "SkinUI", stretch: false);
        count.GetComponent<UiRect>()!.Place(Top, new Vec2(0, -185), new Vec2(420, 46), Top);
        UiFactory.Image(s, count.Transform, "Back", Centre, Vec2.Zero, new Vec2(420, 46), Paper.WithAlpha(0.3f), 23).RaycastTarget = false;
        // The radius of 23 is half the height of 46, which makes the ends half circles. Ko_SkinUI
        // receives this bar and the text over it, which is blank until then.
        var bar = UiFactory.Image(s, count.Transform, "Bar", Centre, Vec2.Zero, new Vec2(420, 46), Gold, 23);
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        var countText = UiFactory.Label(s, count.Transform, "Count", "", 34, Ink);
        var skinUi = count.AddComponent<Ko_SkinUI>();
        skinUi.skinProgressText = countText;
        skinUi.skinProgressBar = bar;

        var close = UiFactory.Button(s, m, "CloseButton", "X", TopRight, new Vec2(-90, -90), new Vec2(120, 120), Paper, Ink, 60, out _);

        // The strip: a band across the screen receiving drags; the slots stand on the moving content.
        var stripGo = new GameObject(s, "Strip", m);
        // The x anchors run from 0 to 1 with no extra width, so the strip follows the menu's
        // width; the y anchors coincide, so its height stays 440.
        var strip = stripGo.AddComponent<UiRect>();
        strip.AnchorMin = new Vec2(0f, 0.5f);
        strip.AnchorMax = new Vec2(1f, 0.5f);
        strip.SizeDelta = new Vec2(0f, 440f);
        strip.AnchoredPosition = new Vec2(0f, 50f);
        ui.StripRect = strip;
        // The image keeps its raycast target, unlike the decorative ones, because the drag area on
        // the same object needs a graphic under the pointer.
        var band = stripGo.AddComponent<UiImage>();
        band.Color = Paper.WithAlpha(0.08f);
        var drag = stripGo.AddComponent<UiDragArea>();
        var contentGo = new GameObject(s, "Content", stripGo.Transform);
        var content = contentGo.AddComponent<UiRect>().Place(Centre, Vec2.Zero, new Vec2(10, 10));
        var list = contentGo.AddComponent<Ko_SkinList>();
        list.Spacing = 310f;
        // The template is a function, not an object to clone: each call builds a new slot under
        // the parent it is given.
        list.SlotTemplate = (sc, parent) => Slot(sc, parent);

        var carousel = menu.AddComponent<Ko_SkinCarousel>();
        carousel.OwnedCount = skinUi;
        carousel.SlotList = list;
        // List and carousel hold each other, so both links have to be set.
        list.Carousel = carousel;
        carousel.Content = content;
        carousel.Cam = r.CameraSkin;
        carousel.StripPanel = strip;
        // The camera's viewport and the carousel's StripPanel are the same rectangle, which keeps
        // the models drawn where the slots are laid out. Without a camera the menu is still built.
        if (r.CameraSkin != null) r.CameraSkin.ViewportRect = strip;
        ui.Carousel = carousel;
        // Drag events carry canvas units; they are converted so that the carousel gets screen
        // positions, for the start and for each move alike. The end of a drag passes no position.
        drag.OnBeginDrag += e => carousel.OnBeginDrag(canvas.CanvasToScreen(e.Position));
        drag.OnDrag += e => carousel.OnDrag(canvas.CanvasToScreen(e.Position));
        drag.OnEndDrag += _ => carousel.OnEndDrag();
        close.OnClick += carousel.Close;

        // Under the strip: what the centred skin asks, and the buttons.
        carousel.CentredName = UiFactory.Text(s, m, "SkinName", "", 64, Paper, Centre, new Vec2(0, -215), new Vec2(900, 80));
        carousel.CentredName.ShadowOffset = new Vec2(0, -4);
        carousel.AchievementDesc = UiFactory.Text(s, m, "AchievementDesc", "", 40, Paper, Centre, new Vec2(0, -280), new Vec2(900, 70));
        carousel.AchievementDesc.MinFontSize = 24f; // the longest descriptions fit a tall window's width
        var completion = UiFactory.Panel(s, m, "Completion", stretch: false);
        completion.GetComponent<UiRect>()!.Place(Centre, new Vec2(0, -350), new Vec2(560, 56));
        UiFactory.Image(s, completion.Transform, "Back", Centre, Vec2.Zero, new Vec2(560, 56), Paper.WithAlpha(0.3f), 28).RaycastTarget = false;
        // The shadow is a twin of the bar, 6 units lower and made first, so only its lower rim
        // shows. It needs the same FillAmount as the bar: at 0.5 both cover 280 of 560 units, and
        // with unequal values one would stick out past the other.
        carousel.CompletionBarShadow = UiFactory.Image(s, completion.Transform, "CompletionBarShadow", Centre, new Vec2(0, -6), new Vec2(560, 56), Ink, 28);
        carousel.CompletionBarShadow.FillMethod = FillMethod.Horizontal;
        carousel.CompletionBar = UiFactory.Image(s, completion.Transform, "CompletionBar", Centre, Vec2.Zero, new Vec2(560, 56), Gold, 28);
        carousel.CompletionBar.FillMethod = FillMethod.Horizontal;
        carousel.CompletionBar.FillAmount = carousel.CompletionBarShadow.FillAmount = 0f;
        carousel.CompletionValue = UiFactory.Label(s, completion.Transform, "CompletionValue", "", 34, Ink);
        // A light rim keeps the dark figure readable where the bar's dark edge passes under it (half-way at 1 of 2).
        carousel.CompletionValue.Outline = 3f;
        carousel.CompletionValue.OutlineColor = Paper.WithAlpha(0.85f);
        carousel.Completion = completion;
        completion.SetActive(false);

        // The select button, the buy button and the grey price below share one place and all start
        // inactive; the carousel holds their objects to switch between them, and two active at
        // once would overlap.
        var select = UiFactory.Button(s, m, "SelectButton", Localization.GetTerm("SELECT"), Centre, new Vec2(0, -395), new Vec2(460, 150), Green, Paper, 70, out _);
        select.OnClick += carousel.Select;
        carousel.SelectButton = select.GameObject;
        select.GameObject.SetActive(false);
        var buy = UiFactory.Button(s, m, "SkinPriceContainer", "", Centre, new Vec2(0, -395), new Vec2(460, 150), Gold, Ink, 70, out var price);
        buy.OnClick += carousel.PurchaseSkin;
        carousel.SkinPrice = price;
        carousel.SkinPriceContainer = buy.GameObject;
        buy.GameObject.SetActive(false);
        // A plain image without a UiButton, so pressing it buys nothing. Its top edge matches the
        // buttons' (-387 + 67 = -395 + 75 = -320), and it ends 16 units higher at the bottom.
        var noBuy = UiFactory.Image(s, m, "SkinDisabledPriceContainer", Centre, new Vec2(0, -387), new Vec2(460, 134), Grey, 34);
        carousel.SkinDisabledPrice = UiFactory.Label(s, noBuy.Transform, "Price", "", 70, Paper.WithAlpha(0.8f));
        carousel.SkinDisabledPriceContainer = noBuy.GameObject;
        noBuy.GameObject.SetActive(false);
        (carousel.CoinsCounterContainer, carousel.CoinsCounter) = Ko_UIManager.CoinsPill(s, m);
        // The help button's left edge is at 365 - 60 = 305 and the select button's right edge at
        // 230, which leaves 75 units between them. The call also stores the button in
        // carousel.HelpButton.
        Ko_SkinHelp.BuildButton(s, m, carousel);
        menu.SetActive(false);
    }

    /// <summary>
    /// Makes one slot with no skin in it yet. The card and the tick let presses through, so a drag
    /// begun on a slot still reaches the strip behind it.
    /// </summary>
    private static Ko_SkinSlot Slot(Scene s, Transform parent)
    {
        var go = new GameObject(s, "Slot", parent);
        go.AddComponent<UiRect>().Place(Centre, Vec2.Zero, new Vec2(200, 200));
        var card = go.AddComponent<UiImage>();
        card.Color = Paper.WithAlpha(0.28f);
        card.CornerRadius = 36f;
        card.RaycastTarget = false;
        var slot = go.AddComponent<Ko_SkinSlot>();
        slot.Card = card;
        // Placed off the card by the carousel (Ko_SkinSlot.PlaceTick): the models fill their cards.
        var tick = UiFactory.Image(s, go.Transform, "Tick", Vec2.One, new Vec2(-45, 13), new Vec2(54, 54), Green, 27, Centre);
        tick.RaycastTarget = false;
        UiFactory.Label(s, tick.Transform, "Mark", "✓", 40, Paper);
        slot.Tick = tick.GameObject;
        tick.GameObject.SetActive(false);
        return slot;
    }

    /// <summary>The unlock pop-up (home screen) and the notification (during a match), on the top canvas.</summary>
    public static void BuildAnnouncements(Scene s, Ko_UIManager ui, Transform root)
    {
        var popGo = UiFactory.Panel(s, root, "SkinUnlockPopUp");
        UiFactory.WindowDim(s, popGo, new Rgba(0.08f, 0.1f, 0.14f, 0.6f));
        var pop = popGo.AddComponent<Ko_BasicPopUp>();
        var card = UiFactory.Image(s, popGo.Transform, "PopUp", Centre, Vec2.Zero, new Vec2(760, 900), Paper, 50);
        // PopUp is the inner card alone, so moving it leaves the dim in place; on the help card it
        // is the outer object, and the dim travels too.
        pop.PopUp = card.Rect;
        var ray = UiFactory.Image(s, card.Transform, "Ray", Centre, new Vec2(0, 60), new Vec2(600, 600), Gold.WithAlpha(0.7f));
        ray.Sprite = UiFactory.Rays();
        ray.RaycastTarget = false;
        pop.ray = ray.Rect;
        pop.Title = UiFactory.Text(s, card.Transform, "Title", Localization.GetTerm("NEW_SKIN"), 78, Ink, Top, new Vec2(0, -80), new Vec2(720, 100));
        // An empty rectangle that only marks where the model appears. Icon is left unset on this
        // pop-up, and that is what makes Ko_BasicPopUp.Set create the spinning model; with an Icon
        // it would show the flat picture instead.
        var modelGo = new GameObject(s, "Model", card.Transform);
        pop.ModelRect = modelGo.AddComponent<UiRect>().Place(Centre, new Vec2(0, 60), new Vec2(520, 520));
        pop.SkinName = UiFactory.Text(s, card.Transform, "SkinName", "", 60, Ink, Bottom, new Vec2(0, 250), new Vec2(720, 80));
        // No handler is added here because Ko_BasicPopUp.Set clears the listeners and attaches the
        // right close each time; one added now would be lost at the first Set.
        pop.closeButton = UiFactory.Button(s, card.Transform, "CloseButton", Localization.GetTerm("OK"), Bottom, new Vec2(0, 70), new Vec2(380, 140),
            Rgba.FromHex(0x3BD275), Paper, 66, out _);
        popGo.SetActive(false);
        ui.UnlockPopUp = pop;

        var noteGo = new GameObject(s, "SkinUnlockNotification", root);
        // Hung by its top edge 220 units above the window's top, the card of height 160 ends 60
        // units above it, out of sight. Wire uses the same 220 as the start of the slide, so
        // change both together.
        noteGo.AddComponent<UiRect>().Place(Top, new Vec2(0, 220), new Vec2(800, 160), Top);
        var back = noteGo.AddComponent<UiImage>();
        back.Color = Paper.WithAlpha(0.95f);
        back.CornerRadius = 40f;
        back.RaycastTarget = false;
        var note = noteGo.AddComponent<Ko_BasicUnlockNotification>();
        // The icon in the card's left end, the title and what unlocked the skin beside it: a long objective takes
        // two lines, and a line still too long is drawn smaller, to keep off the icon and inside the card.
        note.IconRenderer = UiFactory.Image(s, noteGo.Transform, "Icon", new Vec2(0f, 0.5f), new Vec2(85, 0), new Vec2(130, 130), Rgba.White, 20,
            pivot: new Vec2(0.5f, 0.5f));
        note.IconRenderer.RaycastTarget = false;
        // The icon ends at 85 + 65 = 150, so text from 170 leaves a gap of 20, and its width of
        // 605 ends at 775 of the card's 800. Ko_BasicUnlockNotification.Set replaces this text
        // with one that includes the skin's name.
        note.Title = UiFactory.Text(s, noteGo.Transform, "Unlocked", Localization.GetTerm("NEW_SKIN"), 38, Gold * 0.85f, new Vec2(0f, 1f), new Vec2(170, -22), new Vec2(605, 50),
            TextAnchor.MiddleLeft, new Vec2(0f, 1f));
        note.Description = UiFactory.Text(s, noteGo.Transform, "Description", "", 28, Ink, new Vec2(0f, 0f), new Vec2(170, 16), new Vec2(605, 80),
            TextAnchor.MiddleLeft, new Vec2(0f, 0f));
        note.Description.Wrap = true; // two lines at most: the longest objective takes two
        note.Title.MinFontSize = note.Description.MinFontSize = 24f;
        noteGo.SetActive(false);
        ui.UnlockNotification = note;
        noteGo.AddComponent<UiGroup>(); // see-through under the pause card and at home (Ko_UIManager)
        // The card looks up HOW_TO_GET while it is built, and that term comes from
        // Ko_SkinHelp.Register, not from Ko_SkinTexts, so both have to be registered by now.
        ui.HelpPopUp = Ko_SkinHelp.BuildPopUp(s, root);
    }
}
