using System.Collections.Concurrent;

namespace Territory.Engine;

/// <summary>
/// The interface language and the texts of the game's terms in it. The language comes from the option
/// --lang, else from LANG / LC_ALL (a value starting with "zh" is Chinese), else English.
/// </summary>
public static partial class Localization
{
    public const string ENGLISH = "English";
    public const string CHINESE = "Chinese";

    private static readonly ConcurrentDictionary<string, (string En, string Zh)> Terms = new(StringComparer.Ordinal)
    {
        ["PLAYER"] = ("PLAYER", "玩家"),
        ["BEST"] = ("BEST", "最佳"),
        ["_LEVLE_UP_LVL_TXT"] = ("LEVEL", "等级"),
        ["DEBUG_TITLE"] = ("Debug", "调试"),
        ["DEBUG_FOLD"] = ("Debug", "调试"),
        ["DEBUG_DISABLE_ENEMIES"] = ("No enemies", "关闭敌人"),
        ["DEBUG_UNLOCK_SKINS"] = ("Unlock skins", "解锁皮肤"),
        ["DEBUG_DISABLE_FEEDBACK"] = ("No feedback texts", "关闭提示文字"),
        ["DEBUG_DISABLE_CROWN"] = ("No crown", "关闭王冠"),
        ["DEBUG_HIDE_UI"] = ("Hide interface", "隐藏界面"),
        ["DEBUG_HIDE_PLAYER"] = ("Hide player", "隐藏玩家"),
        ["DEBUG_HIDE_NAMES"] = ("Hide names", "隐藏名字"),
        ["DEBUG_FORCE_CROWN"] = ("Crown on player", "王冠给玩家"),
        ["DEBUG_SHOW_JOYSTICK"] = ("Show joystick", "显示摇杆"),
        ["DEBUG_DISABLE_VIGNETTE"] = ("No vignette", "关闭暗角"),
        ["DEBUG_RESET_GAME"] = ("Reset game", "重置游戏"),
        ["DEBUG_AB_TEST"] = ("A/B test", "A/B 测试"),
        ["DEBUG_PLAYER_COLOR"] = ("Player colour", "玩家颜色"),
        ["DEBUG_BACKGROUND_TOP"] = ("Background top", "背景上部"),
        ["DEBUG_BACKGROUND_MID"] = ("Background middle", "背景中部"),
        ["DEBUG_BACKGROUND_BOTTOM"] = ("Background bottom", "背景下部"),
        ["DEBUG_ARENA"] = ("Arena", "场地"),
        ["DEBUG_ARENA_SHADOW"] = ("Arena shadow", "场地阴影"),
        ["DEBUG_CAMERA_OFFSET"] = ("Camera offset", "镜头偏移"),
        ["DEBUG_CAMERA_ROTATION"] = ("Camera angles", "镜头角度"),
        ["DEBUG_CAMERA_SIZES"] = ("Camera sizes", "镜头大小"),
        ["GAME_TITLE"] = ("TERRITORY", "领地"),
        ["LOADING_CONTROLS_HINT"] = ("Drag with the mouse, or steer with the arrows or WASD.\nLeave your zone, draw a loop and come home to capture it.",
            "用鼠标拖动，或用方向键或 WASD 转向。\n离开你的领地，画一个圈，回到家中即可占领。"),
        // Maps list, map unlock and gallery.
        ["MAPS"] = ("MAPS", "地图"),
        ["MAP"] = ("MAP", "地图"),
        ["GALLERY"] = ("GALLERY", "画廊"),
        ["MAP_UNLOCK_HINT"] = ("Cover {0}% of the precedent map to unlock", "在上一张地图占领 {0}% 即可解锁"),
        ["MAP_LOCKED"] = ("Open the maps above first", "请先解锁上面的地图"),
        ["MAP_UNLOCKED"] = ("NEW MAP UNLOCKED!", "新地图已解锁！"),
        ["MAP_UNLOCKED_PLAY"] = ("PLAY IT", "开始"),
        ["GALLERY_EMPTY"] = ("Your end shapes will show here", "你的最终形状会显示在这里"),
        ["TOTAL"] = ("TOTAL", "总计"),
    };

    public static string CurrentLanguage { get; set; } = FromEnvironment();

    /// <summary>Adds the terms of a screen (English and Chinese), keeping a term already known.</summary>
    public static void AddTerms(IEnumerable<(string Key, string En, string Zh)> terms)
    {
        foreach (var (k, en, zh) in terms)
            if (!HasTerm(k)) Terms.TryAdd(k, (en, zh));
    }

    public static bool IsChinese => CurrentLanguage == CHINESE;

    /// <summary>The text of a term in the current language; the key itself when the term is unknown.</summary>
    public static string GetTerm(string key) =>
        Terms.TryGetValue(key, out var t) || ScreenTerms.TryGetValue(key, out t) ? (IsChinese ? t.Zh : t.En) : key;

    /// <summary>True when the term has texts (in the table of the game's terms or of its screens).</summary>
    public static bool HasTerm(string key) => Terms.ContainsKey(key) || ScreenTerms.ContainsKey(key);

    /// <summary>The term's text with {0}, {1} … filled in.</summary>
    public static string Format(string key, params object[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, GetTerm(key), args);

    /// <summary>Adds or replaces a term: data files (the achievement catalogue) bring their own texts.</summary>
    public static void SetTerm(string key, string english, string chinese) => Terms[key] = (english, chinese);

    /// <summary>"english" or "chinese" (any case) to a language name, or null.</summary>
    public static string? Parse(string? value) => value?.ToLowerInvariant() switch
    {
        "english" or "en" => ENGLISH,
        "chinese" or "zh" => CHINESE,
        _ => null,
    };

    private static string FromEnvironment()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(s)) continue;
            return s.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? CHINESE : ENGLISH;
        }
        return ENGLISH;
    }
}
