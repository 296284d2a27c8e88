namespace Territory.UI;

/// <summary>
/// The card that tells the player, once, over the first clear home screen, that the stored preferences could
/// not be used: a damaged file was moved aside and the game started afresh, or saving is held back this run
/// (the file could not be read, or another copy of the game uses the folder). The log says it too, but a
/// player who started the game from the desktop never reads it. OK or Esc closes the card.
/// </summary>
public sealed partial class Ko_UIManager
{
    public GameObject? NoticeCard;
    public UiText? NoticeTitle, NoticeLine, NoticeDetail, NoticePath;

    /// <summary>The width of the card's lines and the least size they shrink to, canvas units.</summary>
    private const float NOTICE_LINE_WIDTH = 900f, NOTICE_MIN_SIZE = 24f;
    private bool _noticeDue;
    private static PreferenceStore? _noticeToldFor; // told once per store, not again when the scene is built anew

    public bool NoticeShown => NoticeCard is { ActiveSelf: true };

    private static void BuildNotice(Scene s, Ko_UIManager ui, Transform root)
    {
        ui.NoticeCard = UiFactory.Panel(s, root, "NoticeCard");
        UiFactory.WindowDim(s, ui.NoticeCard, Dim);
        var card = UiFactory.Image(s, ui.NoticeCard.Transform, "Card", Centre, Vec2.Zero, new Vec2(960, 520), Paper, 50);
        var w = NOTICE_LINE_WIDTH;
        ui.NoticeTitle = UiFactory.Text(s, card.Transform, "Title", "", 64, Ink, Top, new Vec2(0, -75), new Vec2(w, 90));
        ui.NoticeLine = UiFactory.Text(s, card.Transform, "Line", "", 36, Ink, Top, new Vec2(0, -160), new Vec2(w, 60));
        ui.NoticeDetail = UiFactory.Text(s, card.Transform, "Detail", "", 32, Ink.WithAlpha(0.7f), Top, new Vec2(0, -222), new Vec2(w, 50));
        ui.NoticePath = UiFactory.Text(s, card.Transform, "Path", "", 32, Ink.WithAlpha(0.7f), Top, new Vec2(0, -272), new Vec2(w, 50));
        // Long lines shrink a little to fit; a path still too long keeps its start and its end (SetNotice).
        foreach (var t in new[] { ui.NoticeTitle, ui.NoticeLine, ui.NoticeDetail, ui.NoticePath }) t.MinFontSize = NOTICE_MIN_SIZE;
        var ok = UiFactory.Button(s, card.Transform, "OkButton", Localization.GetTerm("OK"), Centre, new Vec2(0, -150),
            new Vec2(360, 120), Rgba.FromHex(0x3BD275), Paper, 56, out _);
        ok.OnClick += ui.CloseNotice;
        ui.NoticeCard.SetActive(false);
    }

    /// <summary>Reads what the preferences store went through at start-up; the card waits for a clear home.</summary>
    private void PrepareNotice()
    {
        var store = PlayerPrefs.Store;
        if (_noticeToldFor == store) return;
        if (store.StartedAfresh)
        {
            string aside = store.AsideCopy ?? "";
            SetNotice(Localization.GetTerm("PREFS_DAMAGED_TITLE"), Localization.GetTerm("PREFS_DAMAGED_LINE"),
                string.Format(Localization.GetTerm("PREFS_KEPT_AS"), Path.GetFileName(aside)),
                string.Format(Localization.GetTerm("PREFS_IN_FOLDER"), Path.GetDirectoryName(aside)));
        }
        else if (store.SaveHeldBack is { } why)
        {
            SetNotice(Localization.GetTerm("PREFS_HELD_TITLE"), Localization.GetTerm("PREFS_HELD_LINE"),
                why.Length > 0 ? char.ToUpperInvariant(why[0]) + why[1..] : why, store.FilePath ?? "");
        }
    }

    private void SetNotice(string title, string line, string detail, string path)
    {
        if (NoticeTitle != null) NoticeTitle.Text = title;
        if (NoticeLine != null) NoticeLine.Text = line;
        if (NoticeDetail != null) NoticeDetail.Text = detail;
        if (NoticePath != null) NoticePath.Text = TextMetrics.FitMiddle(path, NOTICE_MIN_SIZE, NOTICE_LINE_WIDTH);
        _noticeDue = NoticeCard != null;
        _noticeToldFor = PlayerPrefs.Store;
    }

    private void ShowNoticeWhenClear()
    {
        if (!_noticeDue || !HomeIsClear) return;
        _noticeDue = false;
        HomeStand?.GameObject.SetActive(false); // the worn model would float over the card
        NoticeCard!.SetActive(true);
    }

    public void CloseNotice()
    {
        if (!NoticeShown) return;
        NoticeCard!.SetActive(false);
        HomeStand?.GameObject.SetActive(true);
    }
}
