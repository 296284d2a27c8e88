using System.Collections;
using Skin = Territory.Progression.Ko_SkinParameter.Skin;

namespace Territory.UI;

/// <summary>
/// The skin menu's strip: one slot per skin with its 3D model floating over it. Dragging moves the strip
/// (7 world units per screen width); when the drag ends the slot nearest the centre snaps there, grows and
/// spins under the spot light, and the panel tells how to get it: the achievement with its progress (coins
/// off) or the price (coins on). Arrow keys, the mouse wheel and a gamepad's shoulders step one slot.
/// </summary>
public sealed class Ko_SkinCarousel : Component
{
    public const float DRAG_WORLD_PER_SCREEN = 7f;
    public const float SNAP_TIME = 0.25f, SLOT_SCALE = 1.3f, CENTRE_SCALE = 2f, OPEN_HEIGHT = 106f;

    public Ko_SkinList? SlotList;
    public UiRect? Content;
    public Camera? Cam;
    public UiText? AchievementDesc;
    /// <summary>The centred skin's name.</summary>
    public UiText? CentredName;
    public GameObject? SelectButton;
    public GameObject? Completion;
    public UiImage? CompletionBar, CompletionBarShadow;
    public UiText? CompletionValue;
    public UiText? CoinsCounter;
    /// <summary>The menu's "owned / all" count.</summary>
    public Ko_SkinUI? OwnedCount;
    /// <summary>How far a model not spinning in the middle is turned about its upright axis (degrees).</summary>
    public const float RESTING_TURN = 30f;
    public GameObject? CoinsCounterContainer;
    public UiText? SkinPrice;
    public GameObject? SkinPriceContainer;
    public UiText? SkinDisabledPrice;
    public GameObject? SkinDisabledPriceContainer;
    /// <summary>The "?" shown while the centred skin is locked; it opens the help card for it.</summary>
    public GameObject? HelpButton;
    /// <summary>The strip's parent panel, whose height opens and closes the menu.</summary>
    public UiRect? StripPanel;

    private Vec3 _lastPosition;
    private Vec3 _center;
    private readonly List<GameObject> _items = new();
    private readonly Dictionary<GameObject, GameObject> _items_Skin3D = new();
    private Tween? _tweenMove, _tweenScale, _tweenCompletionBar, _tweenCompletionBarShadow;
    // The slot the strip is sliding to (or rests on): its skin is the one the menu shows, also while it slides.
    private GameObject? _snapTarget;
    private bool _inited;
    private float _origHeight = -1f;
    private bool _closing;

    public bool Inited => _inited;
    public IReadOnlyList<GameObject> Items => _items;
    public GameObject? ModelOf(GameObject slot) => _items_Skin3D.GetValueOrDefault(slot);
    public Vec3 Center => _center;

    private static Ko_GameManager? Game => Ko_GameManager.instance;

    // ----- opening -----

    protected internal override void OnEnable()
    {
        var gm = Game;
        CoinsCounterContainer?.SetActive(gm is { EnableCoins: true });
        if (StripPanel != null)
        {
            if (_origHeight < 0f) _origHeight = StripPanel.SizeDelta.Y;
            StripPanel.SizeDelta = StripPanel.SizeDelta with { Y = OPEN_HEIGHT };
            Scene.Tweens.To(() => StripPanel.SizeDelta.Y, v => StripPanel.SizeDelta = StripPanel.SizeDelta with { Y = v }, _origHeight, 0.15f)
                .SetLink(StripPanel.GameObject);
        }
        _closing = false;
        SlotList?.Init();
        StartRoutine(InitAfterFrame());
    }

    private IEnumerator InitAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Init();
    }

    public void Init()
    {
        var ui = Ko_UIManager.Instance;
        var inv = Ko_InventoryManager.instance;
        if (ui != null) ui.SkinNotif = false;
        ClearModels();
        InputSystem.Of(Scene).Layout(); // the strip was laid out hidden: place it as it shows now
        FitCamera();
        if (Cam != null) _center = Cam.ViewportToWorld(new Vec2(0.5f, 0.5f));
        var holder = ui?.references.CameraSkinContainer;
        if (SlotList != null && inv != null)
        {
            foreach (var slot in SlotList.List)
            {
                if (!slot.GameObject.ActiveSelf || slot.skin?.skinGo == null) continue;
                _items.Add(slot.GameObject);
                var model = slot.skin.skinGo.Instantiate(Scene, holder?.Transform);
                // Turned a little, a model at rest shows two of its sides (a cube seen square on is a flat square).
                model.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, RESTING_TURN * MathX.DEG_TO_RAD);
                Ko_SkinModels.FitForMenus(model, slot.skin);
                RenderLayers.SetRecursively(model, Ko_UIManager.SKIN_MENU_LAYER);
                _items_Skin3D[slot.GameObject] = model;
                var s = model.GetComponent<Ko_Skin>();
                if (s != null)
                {
                    s.RegisterMaterials();
                    if (slot.skin.id == Ko_InventoryManager.CUBE) s.SetColor(Ko_UIManager.PlayerColor);
                    else if (!inv.HasSkin(slot.skin.id)) s.Darken();
                }
                slot.Refresh();
            }
        }
        SelectCurrentSkin();
        Snap();
        ScaleCenteredItem();
        if (CoinsCounter != null) CoinsCounter.Text = (Game?.Coins ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        CoinsCounterContainer?.SetActive(Game is { EnableCoins: true });
        _inited = true;
        FollowSlots();
    }

    private void ClearModels()
    {
        foreach (var m in _items_Skin3D.Values)
            if (Alive.Is(m)) Scene.Destroy(m);
        _items.Clear();
        _items_Skin3D.Clear();
        _snapTarget = null;
        _inited = false;
    }

    // ----- per frame -----

    protected internal override void Update()
    {
        if (!_inited || _closing) return;
        var input = InputSystem.Of(Scene).State;
        if (HelpShown)
        {
            // The card is read first: keys do not move the strip under it, Escape (or Enter, its OK) closes it alone.
            if (input.Escape || input.Enter) Ko_InventoryManager.instance?.HideHelpPopUp();
            return;
        }
        int step = input.StepRight - input.StepLeft;
        if (step == 0 && input.Wheel != 0f) step = input.Wheel < 0f ? 1 : -1;
        if (step != 0) Step(step);
        // Enter wears the centred skin when SELECT is offered (never buys one).
        else if (input.Enter && SelectButton is { ActiveSelf: true }) Select();
        if (input.Escape) Close();
    }

    protected internal override void LateUpdate()
    {
        FitCamera();
        if (_inited) FollowSlots();
    }

    /// <summary>The strip's camera draws into the strip with world units fixed to canvas units, so models keep
    /// their size whatever the window.</summary>
    public void FitCamera()
    {
        var strip = Cam?.ViewportRect;
        if (Cam == null || strip == null || strip.RectSize.Y <= 0f) return;
        Cam.OrthographicSize = strip.RectSize.Y / 2f / Ko_UIManager.CANVAS_PER_WORLD;
    }

    /// <summary>Every model stands where its slot is (its depth kept) at the slot's scale.</summary>
    public void FollowSlots()
    {
        // Models beyond the strip's ends are not drawn (most of them, most of the time).
        float reach = Cam == null ? float.MaxValue : Cam.OrthographicSize * Cam.Aspect + 2f * CENTRE_SCALE;
        foreach (var (slot, model) in _items_Skin3D)
        {
            if (!Alive.Is(model)) continue;
            var p = SlotWorld(slot);
            model.Transform.Position = new Vec3(p.X, p.Y, model.Transform.Position.Z);
            model.Transform.LocalScale = slot.Transform.LocalScale;
            bool seen = MathF.Abs(p.X - _center.X) <= reach;
            if (model.ActiveSelf != seen) model.SetActive(seen);
        }
    }

    /// <summary>The world point of a slot's centre as the strip's camera sees it.</summary>
    public Vec3 SlotWorld(GameObject slot)
    {
        var rect = slot.GetComponent<UiRect>();
        var canvas = slot.GetComponentInParent<UiCanvas>();
        if (rect == null || canvas == null || Cam == null) return slot.Transform.Position;
        return Cam.ScreenToWorld(canvas.CanvasToScreen(UiLayout.LiveCanvasCenter(rect)));
    }

    /// <summary>Moves the strip along the world x of its camera.</summary>
    public void MoveContentWorldX(float dx)
    {
        if (Content == null) return;
        Content.AnchoredX += dx * CanvasPerWorld();
    }

    private float ContentWorldX() => Content == null ? 0f : Content.AnchoredX / CanvasPerWorld();

    /// <summary>The strip's camera keeps this fixed (<see cref="FitCamera"/>), also while the menu opens.</summary>
    private static float CanvasPerWorld() => Ko_UIManager.CANVAS_PER_WORLD;

    // ----- centring -----

    public void SelectCurrentSkin()
    {
        var current = Ko_InventoryManager.instance?.GetCurrentSkin();
        var slot = current == null ? null : GetItemBySkin(current.id);
        if (slot == null) return;
        MoveContentWorldX(_center.X - SlotWorld(slot).X);
    }

    public GameObject? GetItemBySkin(string id) => _items.Find(i => i.GetComponent<Ko_SkinSlot>()?.skin?.id == id);

    public GameObject? GetClosestFromCenter()
    {
        GameObject? best = null;
        float bestD = float.MaxValue;
        foreach (var item in _items)
        {
            float d = Vec3.Distance(SlotWorld(item), _center);
            if (d < bestD) { bestD = d; best = item; } // an equal distance keeps the earlier slot
        }
        return best;
    }

    public void Snap() => SnapTo(GetClosestFromCenter());

    /// <summary>The slot whose skin the menu shows: where a snap is heading, else the one nearest the middle.
    /// A step, SELECT, the price and the "?" act on it, so a press while the strip still slides takes the
    /// skin on show, not the one it is leaving.</summary>
    public GameObject? Centred() =>
        _snapTarget != null && _items.Contains(_snapTarget) ? _snapTarget : GetClosestFromCenter();

    private void SnapTo(GameObject? c)
    {
        if (c == null) return;
        _snapTarget = c;
        var skin = c.GetComponent<Ko_SkinSlot>()?.skin;
        _tweenMove?.Kill();
        float target = ContentWorldX() + (_center.X - SlotWorld(c).X);
        if (Content != null)
            _tweenMove = Scene.Tweens.To(ContentWorldX, v => Content.AnchoredX = v * CanvasPerWorld(), target, SNAP_TIME).SetLink(Content.GameObject);
        var ui = Ko_UIManager.Instance;
        var light = ui?.references.SkinSpotLight;
        if (light != null && skin != null) light.Color = skin.Look.ExplosionColor;
        if (skin != null) ShowHowToGet(skin);
        if (CentredName != null && skin != null) CentredName.Text = Ko_SkinNames.Of(skin.id);
        foreach (var (slot, m) in _items_Skin3D)
        {
            var rot = m.GetComponent<Ko_Rotate>();
            if (rot == null) continue;
            Destroy(rot);
            // The model that spun in the middle turns back to its resting angle, showing two sides again.
            if (slot != c) m.Transform.DoLocalRotate(new Vec3(0f, RESTING_TURN, 0f), 0.3f).SetLink(m);
        }
        if (_items_Skin3D.TryGetValue(c, out var model)) Ko_Rotate.Spin(model);
    }

    private void ShowHowToGet(Skin skin)
    {
        var gm = Game;
        var inv = Ko_InventoryManager.instance;
        bool owned = inv?.HasSkin(skin.id) ?? false;
        if (gm is { EnableCoins: true })
        {
            Completion?.SetActive(false);
            if (AchievementDesc != null) AchievementDesc.Text = "";
            if (owned)
            {
                SelectButton?.SetActive(true);
                SkinPriceContainer?.SetActive(false);
                SkinDisabledPriceContainer?.SetActive(false);
            }
            else
            {
                SelectButton?.SetActive(false);
                bool afford = gm.CanSpendCoin(skin.price);
                SkinPriceContainer?.SetActive(afford);
                SkinDisabledPriceContainer?.SetActive(!afford);
                string price = skin.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (SkinPrice != null) SkinPrice.Text = price;
                if (SkinDisabledPrice != null) SkinDisabledPrice.Text = price;
            }
        }
        else
        {
            SkinPriceContainer?.SetActive(false);
            SkinDisabledPriceContainer?.SetActive(false);
            var a = Ko_SkinAchievement.For(skin.id);
            if (a != null)
            {
                if (AchievementDesc != null) AchievementDesc.Text = a.GetDescription();
                if (CompletionValue != null) CompletionValue.Text = a.GetStringCurrentState();
                _tweenCompletionBar?.Kill();
                _tweenCompletionBarShadow?.Kill();
                float p = MathX.Clamp01(a.GetPercent());
                _tweenCompletionBar = CompletionBar?.DoFillAmount(p, SNAP_TIME);
                _tweenCompletionBarShadow = CompletionBarShadow?.DoFillAmount(p, SNAP_TIME);
            }
            else if (AchievementDesc != null) AchievementDesc.Text = "";
            SelectButton?.SetActive(owned);
            Completion?.SetActive(!owned);
        }
        if (skin.id == inv?.GetCurrentSkin()?.id) SelectButton?.SetActive(false);
        HelpButton?.SetActive(!owned);
    }

    private static bool HelpShown => Ko_InventoryManager.instance?.SkinHelpPopUp is { GameObject.ActiveSelf: true };

    /// <summary>The "?": the help card for the centred skin.</summary>
    public void Help()
    {
        var skin = Centred()?.GetComponent<Ko_SkinSlot>()?.skin;
        if (skin != null && !_closing) Ko_InventoryManager.instance?.SkinHelp(skin);
    }

    public void ScaleCenteredItem() => ScaleItem(GetClosestFromCenter());

    private void ScaleItem(GameObject? centred)
    {
        foreach (var item in _items)
        {
            item.Transform.LocalScale = new Vec3(SLOT_SCALE);
            item.GetComponent<Ko_SkinSlot>()?.PlaceTick(item == centred);
        }
        _tweenScale?.Kill();
        if (centred != null) _tweenScale = centred.Transform.DoScale(CENTRE_SCALE, SNAP_TIME);
    }

    /// <summary>Centres the next slot on one side (keys, wheel, shoulders).</summary>
    public void Step(int direction)
    {
        var c = Centred();
        if (c == null) return;
        int i = Math.Clamp(_items.IndexOf(c) + Math.Sign(direction), 0, _items.Count - 1);
        SnapTo(_items[i]);
        ScaleItem(_items[i]);
    }

    // ----- dragging -----

    public void OnBeginDrag(Vec2 screen) => _lastPosition = new Vec3(screen, 0f);

    public void OnDrag(Vec2 screen)
    {
        if (Cam == null) return;
        float a = Cam.ScreenToViewport(screen).X;
        float b = Cam.ScreenToViewport(new Vec2(_lastPosition.X, _lastPosition.Y)).X;
        _tweenMove?.Kill();
        _snapTarget = null;
        MoveContentWorldX((a - b) * DRAG_WORLD_PER_SCREEN);
        _lastPosition = new Vec3(screen, 0f);
    }

    public void OnEndDrag()
    {
        Snap();
        ScaleCenteredItem();
    }

    // ----- controls -----

    public void Select()
    {
        var slot = Centred()?.GetComponent<Ko_SkinSlot>();
        slot?.UseSkin();
        // Once worn, the skin needs no select button (as when the menu opens on it).
        if (slot?.skin != null && slot.skin.id == Ko_InventoryManager.instance?.GetCurrentSkin()?.id) SelectButton?.SetActive(false);
    }

    public void PurchaseSkin()
    {
        var c = Centred();
        var skin = c?.GetComponent<Ko_SkinSlot>()?.skin;
        var gm = Game;
        var inv = Ko_InventoryManager.instance;
        if (skin == null || gm == null || !gm.CanSpendCoin(skin.price)) return;
        if (inv != null && inv.HasSkin(skin.id)) return; // never charged twice for one skin
        gm.SpendCoins(skin.price);
        inv?.UnlockSkin(skin.id);
        OwnedCount?.Show();
        SkinPriceContainer?.SetActive(false);
        SelectButton?.SetActive(true);
        HelpButton?.SetActive(false);
        if (_items_Skin3D.TryGetValue(c!, out var model)) model.GetComponent<Ko_Skin>()?.Recolor();
        if (CoinsCounter != null) CoinsCounter.Text = gm.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void home() => Close();

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        if (HelpShown) Ko_InventoryManager.instance?.HideHelpPopUp();
        HelpButton?.SetActive(false);
        ClearModels();
        void Closed()
        {
            if (StripPanel != null && _origHeight >= 0f) StripPanel.SizeDelta = StripPanel.SizeDelta with { Y = _origHeight };
            Ko_UIManager.Instance?.HideSkin();
            SelectButton?.SetActive(false);
            Completion?.SetActive(false);
            SkinPriceContainer?.SetActive(false);
            SkinDisabledPriceContainer?.SetActive(false);
        }
        if (StripPanel == null) { Closed(); return; }
        Scene.Tweens.To(() => StripPanel.SizeDelta.Y, v => StripPanel.SizeDelta = StripPanel.SizeDelta with { Y = v }, OPEN_HEIGHT, 0.05f)
            .SetLink(StripPanel.GameObject).OnComplete(Closed);
    }
}

/// <summary>Builds the strip's slots: owned skins first (in the order they became owned), then the locked
/// ones in catalogue order; both by price, cheapest first, when coins are on.</summary>
public sealed class Ko_SkinList : Component
{
    public Ko_SkinCarousel? Carousel;
    public Func<Scene, Transform, Ko_SkinSlot>? SlotTemplate;
    public float Spacing = 300f;
    private readonly List<Ko_SkinSlot> slotList = new();

    public IReadOnlyList<Ko_SkinSlot> List => slotList;

    public static List<Skin> Order(List<Skin> all, List<Skin> owned, bool byPrice)
    {
        var a = new List<Skin>(all);
        var b = new List<Skin>(owned);
        if (byPrice)
        {
            a = a.OrderBy(s => s.price).ToList(); // a stable sort keeps the order among equal prices
            b = b.OrderBy(s => s.price).ToList();
        }
        var order = new List<Skin>(b);
        foreach (var s in a)
            if (!b.Contains(s)) order.Add(s);
        return order;
    }

    public void Init()
    {
        foreach (var s in slotList)
            if (Alive.Is(s)) Scene.Destroy(s.GameObject);
        slotList.Clear();
        var inv = Ko_InventoryManager.instance;
        if (inv == null || SlotTemplate == null) return;
        var order = Order(inv.skinList, inv.playerSkinList, Ko_GameManager.instance is { EnableCoins: true });
        int i = 0;
        foreach (var skin in order)
        {
            var slot = SlotTemplate(Scene, Transform);
            slot.Transform.LocalScale = Vec3.One;
            var r = slot.GetComponent<UiRect>();
            // Slots stand side by side from the strip's start; the strip itself is moved to centre one.
            if (r != null) r.AnchoredPosition = new Vec2(i * Spacing, 0f);
            slot.skin = skin;
            slot.Refresh();
            slotList.Add(slot);
            i++;
        }
    }
}

/// <summary>One slot of the strip: its skin and the tick shown while it is worn.</summary>
public sealed class Ko_SkinSlot : Component
{
    public Skin? skin;
    public GameObject? Tick;
    public UiImage? Card;

    public void UseSkin()
    {
        if (skin == null) return;
        if (skin.unlocked || Ko_GameManager.instance is { UnlockSkins: true })
        {
            Ko_InventoryManager.instance?.UseSkin(skin.id);
            foreach (var s in GameObject.Transform.Parent?.Children ?? (IReadOnlyList<Transform>)Array.Empty<Transform>())
                s.GameObject.GetComponent<Ko_SkinSlot>()?.Refresh();
        }
    }

    public void Refresh()
    {
        Tick?.SetActive(skin != null && skin.id == Ko_InventoryManager.instance?.GetCurrentSkin()?.id);
    }

    /// <summary>The worn tick stands off the card, where the model leaves it seen: under the centred card's lower
    /// right corner (twice the size, its model fills the card, and the strip's top meets the count bar in wide
    /// windows), over the upper right end of the others (the next cards are close at either side).</summary>
    public void PlaceTick(bool centred)
    {
        var rect = Tick?.GetComponent<UiRect>();
        if (rect == null) return;
        rect.AnchorMin = rect.AnchorMax = centred ? new Vec2(1f, 0f) : Vec2.One;
        rect.AnchoredPosition = centred ? new Vec2(13, -13) : new Vec2(-45, 13);
    }
}

/// <summary>The owned count of the skin menu: "owned / all" and a bar.</summary>
public sealed class Ko_SkinUI : Component
{
    public UiText? skinProgressText;
    public UiImage? skinProgressBar;

    protected internal override void Start() => Show();
    protected internal override void OnEnable() => Show();

    public void Show()
    {
        var inv = Ko_InventoryManager.instance;
        if (inv == null) return;
        int owned = inv.playerSkinList.Count, all = inv.skinList.Count;
        if (skinProgressText != null) skinProgressText.Text = owned + " / " + all;
        if (skinProgressBar != null) skinProgressBar.FillAmount = all > 0 ? (float)owned / all : 0f;
    }
}
