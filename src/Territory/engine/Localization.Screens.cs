namespace Territory.Engine;

public static partial class Localization
{
    /// <summary>The texts of the screens: home, HUD, revive offer, pause card, game over, settings and the
    /// feedback texts of the match. Every text a player reads has an English and a Chinese entry.</summary>
    private static readonly Dictionary<string, (string En, string Zh)> ScreenTerms = new(StringComparer.Ordinal)
    {
        ["TITLE"] = ("TERRITORY", "领地"),
        ["YOUR_NAME"] = ("YOUR NAME", "你的名字"),
        ["PLAY"] = ("PLAY", "开始"),
        ["GAME_OVER"] = ("GAME OVER", "游戏结束"),
        ["HOME"] = ("HOME", "主页"),
        ["PLAY_AGAIN"] = ("Play again", "再玩一次"),
        ["CONTINUE"] = ("CONTINUE?", "继续吗？"),
        ["REVIVE"] = ("REVIVE", "复活"),
        ["NO_THANKS"] = ("No, thanks", "不用了"),
        ["VICTORY"] = ("VICTORY!", "胜利！"),
        ["PLACE"] = ("Place {0} of {1}", "第 {0} 名 / 共 {1} 名"),
        ["PAUSED"] = ("PAUSED", "已暂停"),
        ["RESUME"] = ("RESUME", "继续"),
        ["QUIT"] = ("QUIT", "退出"),
        ["QUIT_ASK"] = ("Quit the game?", "退出游戏吗？"),
        ["CANCEL"] = ("CANCEL", "取消"),
        ["VIBRATION"] = ("VIBRATION", "振动"),
        ["SOUND"] = ("SOUND", "声音"),
        ["ON"] = ("ON", "开"),
        ["OFF"] = ("OFF", "关"),
        ["NEW_BEST"] = ("New best!", "新纪录！"),
        ["PROMO_NEXT_MAP"] = ("NEXT MAP", "下一张地图"),
        ["PROMO_NEXT_MAP_HINT"] = ("Cover {0}% of map {1}", "在地图 {1} 占领 {0}%"),
        ["PROMO_LAST_SHAPE"] = ("YOUR LAST SHAPE", "你最近的形状"),
        ["PROMO_LAST_SHAPE_HINT"] = ("See the gallery", "打开画廊"),
        ["KILL_1"] = ("Kill!", "击杀！"),
        ["KILL_2"] = ("Double kill!", "双杀！"),
        ["KILL_3"] = ("Triple kill!", "三杀！"),
        ["KILL_SERIAL"] = ("Serial killer!", "连环杀手！"),
        ["SIZE_UP"] = ("Size Up!", "变大了！"),
        ["HINT_FIRST"] = ("Drag, or use the arrows or WASD, to steer —\nleave your zone and come back to capture",
            "拖动或用方向键（WASD）转向——\n离开你的领地再回来即可圈地"),
        ["DEATH_CUT_BY"] = ("Cut by {0}", "被 {0} 切断"),
        ["DEATH_OWN_TRAIL"] = ("You crossed your own trail", "你撞上了自己的轨迹"),
        ["DEATH_CAUGHT"] = ("Caught inside a capture", "被别人圈进了领地"),
        ["OK"] = ("OK", "好的"),
        ["PREFS_DAMAGED_TITLE"] = ("PROGRESS NOT READ", "无法读取进度"),
        ["PREFS_DAMAGED_LINE"] = ("Your saved progress could not be read: the game starts afresh.", "无法读取你保存的进度：游戏从头开始。"),
        ["PREFS_KEPT_AS"] = ("The old file is kept as {0}", "旧文件保存为 {0}"),
        ["PREFS_IN_FOLDER"] = ("in {0}", "位于 {0}"),
        ["PREFS_HELD_TITLE"] = ("PROGRESS NOT SAVED", "进度不会保存"),
        ["PREFS_HELD_LINE"] = ("Nothing is saved this time, and the stored file is left as it is.", "本次不保存任何内容，已存的文件保持原样。"),
    };
}
