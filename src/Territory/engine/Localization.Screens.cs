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
        ["KILL_1"] = ("Kill!", "击杀！"),
        ["KILL_2"] = ("Double kill!", "双杀！"),
        ["KILL_3"] = ("Triple kill!", "三杀！"),
        ["KILL_SERIAL"] = ("Serial killer!", "连环杀手！"),
        ["SIZE_UP"] = ("Size Up!", "变大了！"),
        ["HINT_FIRST"] = ("Drag, or use the arrow keys, to steer —\nleave your zone and come back to capture",
            "拖动或用方向键转向——\n离开你的领地再回来即可圈地"),
        ["DEATH_CUT_BY"] = ("Cut by {0}", "被 {0} 切断"),
        ["DEATH_OWN_TRAIL"] = ("You crossed your own trail", "你撞上了自己的轨迹"),
        ["DEATH_CAUGHT"] = ("Caught inside a capture", "被别人圈进了领地"),
    };
}
