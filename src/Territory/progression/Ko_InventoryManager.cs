namespace Territory.Progression;

/// <summary>
/// The player's skins, in its smallest form: owning a skin is the preference key "UNLOCKED_SKIN_" + id, which
/// survives a restart. The default skin is always owned. The first inventory created is the one the game uses.
/// </summary>
public sealed class Ko_InventoryManager : Component
{
    public const string UNLOCKED_SKIN = "UNLOCKED_SKIN_";
    public const string DEFAULT_SKIN = "CUBE";

    public static Ko_InventoryManager? instance;

    protected internal override void Awake()
    {
        if (instance is { IsDestroyed: false }) return;
        instance = this;
        PlayerPrefs.SetInt(UNLOCKED_SKIN + DEFAULT_SKIN, 1);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Owns the skin (an empty id is ignored).</summary>
    public void UnlockSkin(string id)
    {
        if (string.IsNullOrEmpty(id) || HasSkin(id)) return;
        PlayerPrefs.SetInt(UNLOCKED_SKIN + id, 1);
        Log.Info($"Skin {id} unlocked");
    }

    public bool HasSkin(string id) => !string.IsNullOrEmpty(id) && PlayerPrefs.HasKey(UNLOCKED_SKIN + id);
}
