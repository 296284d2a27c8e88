using System.Globalization;

namespace Territory.Progression;

/// <summary>
/// One row of the maps list: the map's picture (or the picture of the player's best game on it), the best
/// share with its bar in the colours of that game, the threshold marker on the row of the last map a game
/// unlocked, crowns at 100 %, and for a locked map its unlock hint. Pressing an open row plays that map.
/// </summary>
public sealed class Ko_LevelListSlot : Component
{
    public sealed class EditorReferences
    {
        public UiImage? Icon, IconBest, BestBarFill, BestBarShadow, Limit;
        public UiText? BestText, TextUnlock, TextUnlockUnknow, Title;
        public GameObject? BestBarContainer, Crowns;
    }

    /// <summary>Width of the best bar, in the row's units; the marker's place is measured on it.</summary>
    public const float BAR_WIDTH = 307f;

    public EditorReferences references = new();
    public Ko_MapDatas? Level;
    public int Index;

    /// <summary>Reads a map picture from the data folder and hands it on, at once or later (the window reads
    /// pictures on worker threads); null when the file is missing or unreadable.</summary>
    public Action<string, Action<Sprite?>>? LoadPicture;

    // Counts the pictures asked for: one that comes after a newer ask is not shown.
    private int _pictureAsks;

    public UiButton? Button => GetComponent<UiButton>();

    protected internal override void Awake()
    {
        var b = GetComponent<UiButton>();
        if (b != null) b.OnClick += SelectLevel;
    }

    public void SetData()
    {
        if (references.Icon != null) references.Icon.Sprite = Level?.m_LevelIcon;
        if (references.Title != null) references.Title.Text = Localization.GetTerm("MAP") + " " + (Index + 1).ToString(CultureInfo.InvariantCulture);
        UpdateData();
    }

    public void UpdateData()
    {
        var r = references;
        var maps = Ko_MapsManager.Instance;
        if (Level == null || maps == null) return;
        r.IconBest?.GameObject.SetActive(false);
        float best = maps.GetBestForLevel(Index);
        if (Level.m_Unlocked)
        {
            if (r.Icon != null) r.Icon.Alpha = 1f;
            if (Button != null) Button.Interactable = true;
            r.BestBarContainer?.SetActive(true);
            r.BestText?.GameObject.SetActive(true);
            r.TextUnlock?.GameObject.SetActive(false);
            r.TextUnlockUnknow?.GameObject.SetActive(false);
            if (best > 0f)
            {
                int ask = ++_pictureAsks;
                LoadPicture?.Invoke(MapPictureName(Level), picture =>
                {
                    if (ask == _pictureAsks && !IsDestroyed) ShowBestPicture(picture);
                });
                var shadow = maps.GetBestColorShadowForLevel(Index);
                if (r.BestText != null) r.BestText.Color = shadow;
                if (r.BestBarShadow != null) r.BestBarShadow.Color = shadow;
                if (r.BestBarFill != null) r.BestBarFill.Color = maps.GetBestColorForLevel(Index);
            }
            r.Crowns?.SetActive(best >= 100f);
            if (r.Limit != null)
            {
                bool here = Index == maps.LastUnlockLevel();
                r.Limit.GameObject.SetActive(here);
                if (here && r.Limit.Rect is { } marker) marker.AnchoredX = LimitX(Level.m_UnlockValue);
            }
        }
        else
        {
            r.Crowns?.SetActive(false);
            if (r.Icon != null) r.Icon.Alpha = 0.6f;
            if (Button != null) Button.Interactable = false;
            r.BestBarContainer?.SetActive(false);
            r.BestText?.GameObject.SetActive(false);
            r.Limit?.GameObject.SetActive(false);
            bool beyond = Index > maps.LastUnlockLevel() + 1;
            r.TextUnlockUnknow?.GameObject.SetActive(beyond);
            r.TextUnlock?.GameObject.SetActive(!beyond);
            if (!beyond && r.TextUnlock != null) r.TextUnlock.Text = UnlockHint(Level.m_UnlockValue);
        }
        if (r.BestText != null) r.BestText.Text = best.ToString("0.00", CultureInfo.InvariantCulture) + "%";
        if (r.BestBarFill != null) r.BestBarFill.FillAmount = best / 100f;
        if (r.BestBarShadow != null) r.BestBarShadow.FillAmount = best / 100f;
    }

    private void ShowBestPicture(Sprite? picture)
    {
        var icon = references.IconBest;
        if (picture == null || icon == null) return;
        // The picture read the last time the list was shown is not drawn again.
        if (icon.Sprite != null && icon.Sprite != picture) icon.Sprite.Release();
        icon.Sprite = picture;
        icon.GameObject.SetActive(true);
    }

    /// <summary>The marker's x on the bar: the share that opens the next map.</summary>
    public static float LimitX(float unlockValue) => (unlockValue + 1f) / 100f * BAR_WIDTH - BAR_WIDTH / 2f;

    /// <summary>"Cover 50% of the precedent map to unlock" (the value in the general number format).</summary>
    public static string UnlockHint(float unlockValue) =>
        Localization.GetTerm("MAP_UNLOCK_HINT").Replace("{0}", unlockValue.ToString(CultureInfo.InvariantCulture));

    public static string MapPictureName(Ko_MapDatas map) =>
        "MapsScreenshot_" + map.m_Order.ToString(CultureInfo.InvariantCulture) + ".png";

    public void SelectLevel()
    {
        Ko_MapsManager.Instance?.SetCurrentLevel(Index);
        Ko_GameManager.instance?.PlayInMap();
    }
}
