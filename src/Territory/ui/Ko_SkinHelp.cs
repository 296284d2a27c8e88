using Skin = Territory.Progression.Ko_SkinParameter.Skin;

namespace Territory.UI;

/// <summary>
/// The skin menu's help: a "?" beside the centred skin while it is locked, and the card it slides in from
/// under the screen, telling the skin's name and how to get it (the achievement, or the price with coins on).
/// </summary>
public static class Ko_SkinHelp
{
    private static readonly Rgba Ink = Rgba.FromHex(0x2B3140), Paper = Rgba.White, Gold = Rgba.FromHex(0xFFD23F);
    private static readonly Vec2 Top = new(0.5f, 1f), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    /// <summary>Where the card waits, below any window's bottom edge, and where it stands when shown.</summary>
    public static readonly Vec3 HIDDEN = new(0f, -2200f, 0f), SHOWN = new(0f, 30f, 0f);

    private static readonly (string, string, string)[] Terms =
    {
        ("HOW_TO_GET", "HOW TO GET IT", "如何获得"), ("SKIN_PRICE", "Costs {X} coins", "需要 {X} 金币"),
    };

    public static void Register() => Localization.AddTerms(Terms);

    /// <summary>The "?" of the skin menu, right of the select and price buttons.</summary>
    public static UiButton BuildButton(Scene s, Transform menu, Ko_SkinCarousel carousel)
    {
        var help = UiFactory.Button(s, menu, "SkinHelpButton", "?", Centre, new Vec2(365, -395), new Vec2(120, 120), Paper, Ink, 70, out _);
        help.OnClick += carousel.Help;
        carousel.HelpButton = help.GameObject;
        help.GameObject.SetActive(false);
        return help;
    }

    /// <summary>The help card, on the pop-up canvas over the strip's models.</summary>
    public static Ko_BasicPopUp BuildPopUp(Scene s, Transform root)
    {
        // The card's object holds a dim over the whole window (it takes the presses meant for the menu under
        // it and rises with the card), then the white card itself.
        var go = new GameObject(s, "SkinHelpPopUp", root);
        var rect = go.AddComponent<UiRect>().Place(Centre, new Vec2(HIDDEN.X, HIDDEN.Y), new Vec2(720, 900));
        var pop = go.AddComponent<Ko_BasicPopUp>();
        UiFactory.Image(s, go.Transform, "Dim", Centre, Vec2.Zero, new Vec2(6000, 6000), new Rgba(0.08f, 0.1f, 0.14f, 0.6f), 0);
        var card = UiFactory.Image(s, go.Transform, "PopUp", Centre, Vec2.Zero, new Vec2(720, 900), Paper, 50);
        pop.PopUp = rect;
        pop.Title = UiFactory.Text(s, card.Transform, "Title", Localization.GetTerm("HOW_TO_GET"), 66, Ink, Top, new Vec2(0, -75), new Vec2(680, 90));
        var ray = UiFactory.Image(s, card.Transform, "Ray", Centre, new Vec2(0, 90), new Vec2(320, 320), Gold.WithAlpha(0.7f));
        ray.Sprite = UiFactory.Rays();
        ray.RaycastTarget = false;
        pop.ray = ray.Rect;
        pop.Icon = UiFactory.Image(s, card.Transform, "Icon", Centre, new Vec2(0, 90), new Vec2(230, 230), Rgba.White, 30);
        pop.Icon.RaycastTarget = false;
        pop.SkinName = UiFactory.Text(s, card.Transform, "SkinName", "", 58, Ink, Centre, new Vec2(0, -130), new Vec2(680, 80));
        pop.Description = UiFactory.Text(s, card.Transform, "Description", "", 38, Ink.WithAlpha(0.8f), Centre, new Vec2(0, -235), new Vec2(640, 110));
        pop.closeButton = UiFactory.Button(s, card.Transform, "CloseButton", Localization.GetTerm("OK"), Bottom, new Vec2(0, 35), new Vec2(340, 120),
            Rgba.FromHex(0x3BD275), Paper, 60, out _);
        go.SetActive(false);
        return pop;
    }

    /// <summary>How the centred skin is got: its price with coins on, else the achievement that unlocks it.</summary>
    public static string HowToGet(Skin skin)
    {
        if (Ko_GameManager.instance is { EnableCoins: true })
            return Localization.GetTerm("SKIN_PRICE").Replace("{X}", skin.price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return TwoLines(Ko_SkinAchievement.For(skin.id)?.GetDescription() ?? "");
    }

    /// <summary>A text too long for the card's width on one line, broken in two: at the space nearest its
    /// middle, or (a text without spaces, as in Chinese) at its middle.</summary>
    public static string TwoLines(string text)
    {
        bool spaced = text.Contains(' ');
        if (text.Contains('\n') || text.Length <= (spaced ? 30 : 15)) return text;
        int mid = text.Length / 2, at = mid;
        if (spaced)
        {
            at = -1;
            for (int d = 0; d < text.Length && at < 0; d++)
            {
                if (mid - d >= 0 && text[mid - d] == ' ') at = mid - d;
                else if (mid + d < text.Length && text[mid + d] == ' ') at = mid + d;
            }
            return text[..at] + "\n" + text[(at + 1)..];
        }
        return text[..at] + "\n" + text[at..];
    }
}
