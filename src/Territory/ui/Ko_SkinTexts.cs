/*
 * Supplies the skin screens' words and connects the finished pop-ups to the inventory. Register
 * has to run before the screens are built, since they look up their labels once, and Wire after
 * BuildAnnouncements, since it copies the references ui holds at that moment.
 */
namespace Territory.UI;

/// <summary>The texts of the skin screens, in English and Chinese.</summary>
public static class Ko_SkinTexts
{
    /// <summary>
    /// Each row is key, English, Chinese. Ko_SkinNames.Of looks up "SKIN_" plus the skin's id, so
    /// id CAT reads "Cat"; a skin without a row shows its bare id.
    /// </summary>
    private static readonly (string, string, string)[] Terms =
    {
        ("SKINS", "SKINS", "皮肤"), ("SELECT", "SELECT", "选择"), ("NEW_SKIN", "NEW SKIN!", "新皮肤！"), ("OK", "OK", "好"),
        ("SKIN_CUBE", "Cube", "方块"), ("SKIN_BALL", "Ball", "球"), ("SKIN_PYRAMID", "Pyramid", "金字塔"), ("SKIN_GEM", "Gem", "宝石"),
        ("SKIN_ROCKET", "Rocket", "火箭"), ("SKIN_SNOWMAN", "Snowman", "雪人"), ("SKIN_TOWER", "Tower", "塔楼"), ("SKIN_CAT", "Cat", "猫"),
        ("SKIN_ROBOT", "Robot", "机器人"), ("SKIN_DONUT", "Donut", "甜甜圈"), ("SKIN_CONE", "Cone", "路锥"), ("SKIN_CAPSULE", "Capsule", "胶囊"),
        ("SKIN_STAR", "Star", "星星"), ("SKIN_HEART", "Heart", "爱心"), ("SKIN_UFO", "UFO", "飞碟"), ("SKIN_DUCK", "Duck", "鸭子"),
        ("SKIN_TREE", "Tree", "树"), ("SKIN_MUSHROOM", "Mushroom", "蘑菇"), ("SKIN_CASTLE", "Castle", "城堡"), ("SKIN_SHIP", "Ship", "帆船"),
        ("SKIN_CRYSTAL", "Crystal", "水晶"), ("SKIN_TOTEM", "Totem", "图腾"), ("SKIN_PENGUIN", "Penguin", "企鹅"), ("SKIN_TROPHY", "Trophy", "奖杯"),
    };

    public static void Register() => Localization.AddTerms(Terms);
}

/// <summary>Hands the inventory the screens' pop-up and notification, and where they sit hidden and shown.</summary>
public static class Ko_SkinMenuWiring
{
    public static void Wire(Ko_InventoryManager inventory, Ko_UIManager ui, Ko_InventoryUnlock unlocker)
    {
        inventory.Unlocker = unlocker;
        inventory.SkinUnlockPopUp = ui.UnlockPopUp;
        inventory.SkinUnlockNotification = ui.UnlockNotification;
        // Start and end are equal, so the unlock pop-up has no distance to slide.
        inventory.SkinUnlockStartPosition = inventory.SkinUnlockEndPosition = Vec3.Zero;
        // From 220 to -200 the notification moves down 420 units.
        inventory.NotificationStartPosition = new Vec3(0f, 220f, 0f);
        inventory.NotificationEndPosition = new Vec3(0f, -200f, 0f);
        inventory.SkinHelpPopUp = ui.HelpPopUp;
        inventory.SkinHelpStartPosition = Ko_SkinHelp.HIDDEN;
        inventory.SkinHelpEndPosition = Ko_SkinHelp.SHOWN;
    }
}
