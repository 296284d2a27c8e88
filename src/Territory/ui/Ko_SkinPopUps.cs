using Skin = Territory.Progression.Ko_SkinParameter.Skin;

namespace Territory.UI;

/// <summary>Turns its object about an axis of its own, <see cref="Speed"/> degrees per second.</summary>
public sealed class Ko_Rotate : Component
{
    public float Speed = 50f;
    public Vec3 Axis = Vec3.UnitY;

    protected internal override void Update()
    {
        float a = Speed * Time.DeltaTime * MathX.DEG_TO_RAD;
        if (a == 0f || Axis == Vec3.Zero) return;
        Transform.LocalRotation = Transform.LocalRotation * Quat.CreateFromAxisAngle(Vec3.Normalize(Axis), a);
    }

    public static Ko_Rotate Spin(GameObject go, float speed = 50f)
    {
        var r = go.GetComponent<Ko_Rotate>() ?? go.AddComponent<Ko_Rotate>();
        r.Speed = speed;
        r.Axis = Vec3.UnitY;
        return r;
    }
}

/// <summary>The skin screens' reading of the achievement that unlocks a skin.</summary>
public static class Ko_SkinAchievement
{
    public static Ko_Achievement? For(string skinId) => Ko_AchievementManager.GetAchievementForSkin(skinId);
}

/// <summary>
/// A pop-up showing a skin's model, spinning in the home screen's 3D holder, behind turning rays. Its close
/// button closes it once per press and tells the inventory, which shows the next waiting unlock.
/// </summary>
public sealed class Ko_BasicPopUp : Component
{
    public UiButton? closeButton;
    public UiRect? PopUp;
    public GameObject? _skin3D;
    public UiRect? ray;

    /// <summary>The rectangle of the layout the model is drawn in.</summary>
    public UiRect? ModelRect;
    public UiText? Title, SkinName;
    /// <summary>A help card shows the skin's icon in place of the model, and how to get the skin.</summary>
    public UiImage? Icon;
    public UiText? Description;

    protected internal override void Update()
    {
        if (ray != null) ray.Transform.LocalEulerAngles = ray.Transform.LocalEulerAngles with { Z = ray.Transform.LocalEulerAngles.Z + 1f };
    }

    public void Set(Skin skin, bool unlock)
    {
        var holder = Ko_UIManager.Instance?.references.CameraSkinContainer;
        if (Alive.Is(_skin3D)) Scene.Destroy(_skin3D!);
        _skin3D = null;
        if (Icon != null)
        {
            Icon.Sprite = skin.icon;
            Icon.Color = skin.icon != null ? Rgba.White : skin.Look.ExplosionColor; // no picture drawn (headless)
        }
        else if (holder != null && skin.skinGo != null)
        {
            _skin3D = skin.skinGo.Instantiate(Scene, holder.Transform);
            Ko_SkinModels.FitForMenus(_skin3D, skin);
            RenderLayers.SetRecursively(_skin3D, Ko_UIManager.SKIN_MENU_LAYER);
            Ko_UIManager.Instance?.ColourCube(skin, _skin3D);
            Ko_Rotate.Spin(_skin3D);
            holder.Transform.LocalPosition = Vec3.Zero;
        }
        if (SkinName != null) SkinName.Text = Ko_SkinNames.Of(skin.id);
        if (Description != null) Description.Text = Ko_SkinHelp.HowToGet(skin);
        if (closeButton != null)
        {
            closeButton.RemoveClickListeners();
            closeButton.OnClick += unlock ? Close : CloseHelp;
        }
    }

    /// <summary>The help card's close: it slides away.</summary>
    public void CloseHelp()
    {
        if (Alive.Is(_skin3D)) Scene.Destroy(_skin3D!);
        _skin3D = null;
        Ko_InventoryManager.instance?.HideHelpPopUp();
    }

    public void Close()
    {
        if (Alive.Is(_skin3D)) Scene.Destroy(_skin3D!);
        _skin3D = null;
        var holder = Ko_UIManager.Instance?.references.CameraSkinContainer;
        if (holder != null) holder.Transform.LocalPosition = Vec3.Zero;
        Ko_InventoryManager.instance?.HideUnlockPopUp();
    }
}

/// <summary>The small notification that slides in during a match: the skin's icon, its name and what unlocked it.</summary>
public sealed class Ko_BasicUnlockNotification : Component
{
    public UiImage? IconRenderer;
    public UiText? Description;
    public UiText? Title;

    public void Set(Skin skin)
    {
        if (IconRenderer != null)
        {
            IconRenderer.Sprite = skin.icon;
            IconRenderer.Color = skin.icon != null ? Rgba.White : skin.Look.ExplosionColor;
        }
        if (Description != null) Description.Text = Ko_SkinAchievement.For(skin.id)?.GetDescription() ?? Ko_SkinNames.Of(skin.id);
        if (Title != null)
        {
            // A full-width mark ends the Chinese title with its own room: no blank after it.
            string head = Localization.GetTerm("NEW_SKIN");
            bool wide = head.Length > 0 && TextMetrics.IsCjk(head[^1]);
            Title.Text = head + (wide ? "" : " ") + Ko_SkinNames.Of(skin.id);
        }
    }
}

/// <summary>A pop-up that only shows a skin's icon.</summary>
public sealed class Ko_BasicUnlockPopUp : Component
{
    public UiImage? IconRenderer;

    public void Set(Skin skin)
    {
        if (IconRenderer != null) IconRenderer.Sprite = skin.icon;
    }
}

/// <summary>A help pop-up's icon and text, filled by the scene.</summary>
public sealed class Ko_BasicHelpPopUp : Component
{
    public UiImage? IconRenderer;
    public UiText? Description;
}

/// <summary>The level-up pop-up: a skin to wear now, or dismiss.</summary>
public sealed class Ko_LevelUpPopup : Component
{
    public UiText? Level;
    public UiImage? Icon;
    public string? _skinId;

    public void Dismiss()
    {
        GameObject.SetActive(false);
        if (Level == null) return;
        string text = Localization.GetTerm("_LEVLE_UP_LVL_TXT");
        Level.Text = string.IsNullOrEmpty(text) || text == "_LEVLE_UP_LVL_TXT" ? "Level {X}" : text;
    }

    public void Equip()
    {
        if (_skinId != null) Ko_InventoryManager.instance?.UseSkin(_skinId);
        Dismiss();
    }

    public void SetDatas() { }
}

/// <summary>The names of the skins as players read them, through the localization table.</summary>
public static class Ko_SkinNames
{
    public static string Of(string id) => Localization.GetTerm("SKIN_" + id) is var t && t != "SKIN_" + id ? t : id;
}
