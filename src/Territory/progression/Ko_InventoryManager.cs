using Territory.UI;
using Skin = Territory.Progression.Ko_SkinParameter.Skin;

namespace Territory.Progression;

/// <summary>
/// The skins inventory: the catalogue, the skins the player owns and the one worn (kept in the preferences),
/// unlocks, and their announcement: a large pop-up on the home screen, or a small notification sliding in
/// during a match, queued so that several unlocks are shown one after another. The first instance wins; a
/// later one removes its own object.
/// </summary>
public sealed class Ko_InventoryManager : Component
{
    public const string UNLOCKED_SKIN_ = "UNLOCKED_SKIN_", UNLOCKED_SKIN = UNLOCKED_SKIN_;
    public const string CURRENT_SKIN = "CURRENT_SKIN";
    public const string CUBE = "CUBE", DEFAULT_SKIN = CUBE;
    public const float NOTIFICATION_SLIDE = 0.3f, NOTIFICATION_STAY = 2f, HELP_SLIDE = 0.3f;

    public static Ko_InventoryManager? instance;

    /// <summary>The catalogue; an inventory made without one reads the shipped file.</summary>
    public Ko_SkinParameter SkinParameter = new();
    public List<Skin> skinList = new();
    public List<Skin> playerSkinList = new();
    public string defaultSkin = CUBE;
    public Ko_InventoryUnlock? Unlocker;

    public bool UseDefaultSkinUnlockHandler = true;
    public Vec3 SkinUnlockStartPosition, SkinUnlockEndPosition;
    public Ko_BasicPopUp? SkinUnlockPopUp;
    public Ko_BasicUnlockNotification? SkinUnlockNotification;
    public Vec3 NotificationStartPosition, NotificationEndPosition;
    public bool UseDefaultSkinHelpHandler = true;
    public Ko_BasicPopUp? SkinHelpPopUp;
    public Vec3 SkinHelpStartPosition, SkinHelpEndPosition;

    public List<Skin> unlockedSkinList = new();
    public bool showingSkinUnlock;
    public bool showingUnlockPopUp;
    public List<Skin> toShowSkinList = new();
    private bool isOnMenu = true;

    /// <summary>The running slide of the notification (tests read it).</summary>
    public Sequence? NotificationSequence { get; private set; }

    private static Ko_GameManager? Game => Ko_GameManager.instance;

    protected internal override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        if (SkinParameter.skins.Count == 0) SkinParameter = Ko_SkinParameter.Shipped;
        BuildPlayerData();
        instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Copies the catalogue, marks what the player owns and writes the keys of what is owned from the start.</summary>
    public void BuildPlayerData()
    {
        skinList.Clear();
        playerSkinList.Clear();
        string? found = null;
        foreach (var entry in SkinParameter.skins)
        {
            var copy = new Skin(entry);
            skinList.Add(copy);
            if (!PlayerPrefs.HasKey(UNLOCKED_SKIN_ + entry.id) && !entry.unlocked && !entry.defaultSkin)
            {
                copy.unlocked = false;
                continue;
            }
            if (entry.defaultSkin) found = entry.id;
            copy.unlocked = true;
            playerSkinList.Add(copy);
            PlayerPrefs.SetInt(UNLOCKED_SKIN_ + entry.id, 1);
        }
        defaultSkin = found ?? (skinList.Count > 0 ? skinList[0].id : CUBE);
        LoadUnannounced();
    }

    /// <summary>The preference key of the skins earned but not yet shown in the home screen's pop-up (their ids,
    /// comma-separated, in order): a game closed before going home still announces them at the next start.</summary>
    public const string UNANNOUNCED_SKINS = "UNANNOUNCED_SKINS";

    private void LoadUnannounced()
    {
        unlockedSkinList.Clear();
        foreach (var id in PlayerPrefs.GetString(UNANNOUNCED_SKINS, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (GetSkin(id) is { } skin && HasSkin(id) && !unlockedSkinList.Contains(skin)) unlockedSkinList.Add(skin);
    }

    /// <summary>Stores the skins still waiting for their pop-up (after every change of that queue).</summary>
    private void SaveUnannounced()
    {
        string ids = string.Join(",", unlockedSkinList.Select(k => k.id));
        if (ids.Length == 0) { if (PlayerPrefs.HasKey(UNANNOUNCED_SKINS)) PlayerPrefs.DeleteKey(UNANNOUNCED_SKINS); }
        else PlayerPrefs.SetString(UNANNOUNCED_SKINS, ids);
    }

    protected internal override void Start()
    {
        if (UseDefaultSkinUnlockHandler)
        {
            Place(SkinUnlockPopUp, SkinUnlockStartPosition);
            Place(SkinUnlockNotification, NotificationStartPosition);
        }
        if (UseDefaultSkinHelpHandler) Place(SkinHelpPopUp, SkinHelpStartPosition);
    }

    private static void Place(Component? c, Vec3 p)
    {
        var r = c?.GetComponent<UiRect>();
        if (r != null) r.AnchoredPosition = new Vec2(p.X, p.Y);
    }

    // ----- queries -----

    public List<Skin> GetSkinList() => skinList;
    public List<Skin> GetPlayerSkinList() => playerSkinList;

    public Skin? GetSkin(string? id) => id == null ? null : skinList.Find(s => s.id == id);

    public Skin? GetCurrentSkin() => GetSkin(PlayerPrefs.GetString(CURRENT_SKIN, defaultSkin)) ?? GetSkin(CUBE);

    public bool HasSkin(string skinId)
    {
        if (Game is { UnlockSkins: true }) return true;
        var s = GetSkin(skinId);
        return s != null && playerSkinList.Contains(s);
    }

    /// <summary>Any skin but the first entry (the default cube), uniformly.</summary>
    public Skin? GetRandomSkin() => skinList.Count < 2 ? null : skinList[Random.Range(1, skinList.Count)];

    // ----- changes -----

    public void UseSkin(string id)
    {
        if (GetSkin(id) == null) return;
        PlayerPrefs.SetString(CURRENT_SKIN, id);
        Ko_UIManager.Instance?.DisplayHomeSelectedSkin();
    }

    public void UnlockSkin(string id)
    {
        var skin = skinList.FindLast(s => s.id == id);
        if (skin == null) return;
        skin.unlocked = true;
        if (!playerSkinList.Contains(skin)) playerSkinList.Add(skin);
        PlayerPrefs.SetInt(UNLOCKED_SKIN_ + id, 1);
        Unlocker?.SkinUnlocked(skin);
        OwnedSkinsChanged?.Invoke();
    }

    /// <summary>Told after a skin became the player's (the banner's skins promotion names only skins still to earn).</summary>
    public static Action? OwnedSkinsChanged;

    public bool IsOnMenu
    {
        get => isOnMenu;
        set
        {
            CheckUnlock();
            isOnMenu = value;
        }
    }

    // ----- announcements -----

    public void SkinUnlocked(Skin skin)
    {
        if (Game is { EnableCoins: true }) return;
        if (isOnMenu)
        {
            toShowSkinList.Clear();
            if (!showingUnlockPopUp) ShowUnlockPopUp(skin);
            else unlockedSkinList.Add(skin);
            SaveUnannounced();
            return;
        }
        unlockedSkinList.Add(skin);
        SaveUnannounced();
        if (!showingSkinUnlock) ShowNotification(skin);
        else toShowSkinList.Add(skin);
    }

    private void ShowUnlockPopUp(Skin skin)
    {
        var ui = Ko_UIManager.Instance;
        if (ui != null) ui.SkinNotif = true;
        SkinUnlockPopUp?.GameObject.SetActive(true);
        showingUnlockPopUp = true;
        _popUpSkin = skin;
        SkinUnlockPopUp?.Set(skin, true);
    }

    private Skin? _popUpSkin;

    /// <summary>A match starts while the unlock pop-up is up ("Play again" passes through the home screen in
    /// the same frame): the pop-up would sit over the running match, and its skin would be gone from the queue
    /// once closed there. It goes, and its skin waits first in line for the next home screen.</summary>
    public void PutBackUnlockPopUp()
    {
        if (!showingUnlockPopUp) return;
        var skin = _popUpSkin;
        SkinUnlockPopUp?.Close(); // takes its model away too
        SkinUnlockPopUp?.GameObject.SetActive(false);
        showingUnlockPopUp = false;
        if (skin != null) unlockedSkinList.Insert(0, skin);
        SaveUnannounced();
    }

    private void CheckUnlock()
    {
        if (unlockedSkinList.Count == 0 || showingUnlockPopUp) return;
        var skin = unlockedSkinList[0];
        unlockedSkinList.RemoveAt(0);
        SaveUnannounced();
        ShowUnlockPopUp(skin);
    }

    public void HideUnlockPopUp()
    {
        SkinUnlockPopUp?.GameObject.SetActive(false);
        showingUnlockPopUp = false;
        if (isOnMenu) CheckUnlock();
    }

    private void ShowNotification(Skin skin)
    {
        var n = SkinUnlockNotification;
        n?.GameObject.SetActive(true);
        Place(n, NotificationStartPosition);
        if (showingSkinUnlock) return;
        showingSkinUnlock = true;
        n?.Set(skin);
        var rect = n?.GetComponent<UiRect>();
        var seq = Scene.Tweens.Sequence();
        if (rect != null)
        {
            seq.SetLink(rect.GameObject);
            seq.Append(rect.DoAnchorPos(new Vec2(NotificationEndPosition.X, NotificationEndPosition.Y), NOTIFICATION_SLIDE));
            seq.AppendInterval(NOTIFICATION_STAY);
            seq.Append(rect.DoAnchorPos(new Vec2(NotificationStartPosition.X, NotificationStartPosition.Y), NOTIFICATION_SLIDE));
        }
        else seq.AppendInterval(2f * NOTIFICATION_SLIDE + NOTIFICATION_STAY);
        seq.OnComplete(() =>
        {
            showingSkinUnlock = false;
            n?.GameObject.SetActive(false);
            NotificationSequence = null;
            if (!isOnMenu && toShowSkinList.Count > 0)
            {
                var next = toShowSkinList[0];
                toShowSkinList.RemoveAt(0);
                ShowNotification(next);
            }
        });
        NotificationSequence = seq;
    }

    public void SkinHelp(Skin skin)
    {
        var pop = SkinHelpPopUp;
        if (pop == null) return;
        var rect = pop.GetComponent<UiRect>();
        Place(pop, SkinHelpStartPosition);
        pop.Set(skin, false);
        pop.GameObject.SetActive(true);
        rect?.DoAnchorPos(new Vec2(SkinHelpEndPosition.X, SkinHelpEndPosition.Y), HELP_SLIDE).SetEase(Ease.OutBack);
    }

    public void HideHelpPopUp()
    {
        var pop = SkinHelpPopUp;
        var rect = pop?.GetComponent<UiRect>();
        if (pop == null) return;
        if (rect == null) { pop.GameObject.SetActive(false); return; }
        rect.DoAnchorPos(new Vec2(SkinHelpStartPosition.X, SkinHelpStartPosition.Y), HELP_SLIDE).SetEase(Ease.OutBack)
            .OnComplete(() => pop.GameObject.SetActive(false));
    }
}

/// <summary>Told about every unlock; by default it hands the skin to the inventory's announcement queue.</summary>
public class Ko_InventoryUnlock : Component
{
    public virtual void SkinUnlocked(Skin skin) => Ko_InventoryManager.instance?.SkinUnlocked(skin);
}

/// <summary>The unlock handler the game scene uses.</summary>
public sealed class Ko_ExampleUnlocker : Ko_InventoryUnlock
{
    public override void SkinUnlocked(Skin skin) => Ko_InventoryManager.instance?.SkinUnlocked(skin);
}
