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
    public UiText? NoticeTitle, NoticeLine, NoticeDetail;
    private bool _noticeDue;
    private static PreferenceStore? _noticeToldFor; // told once per store, not again when the scene is built anew

    public bool NoticeShown => NoticeCard is { ActiveSelf: true };

    private static void BuildNotice(Scene s, Ko_UIManager ui, Transform root)
    {
        ui.NoticeCard = UiFactory.Panel(s, root, "NoticeCard");
        UiFactory.WindowDim(s, ui.NoticeCard, Dim);
        var card = UiFactory.Image(s, ui.NoticeCard.Transform, "Card", Centre, Vec2.Zero, new Vec2(960, 520), Paper, 50);
        ui.NoticeTitle = UiFactory.Text(s, card.Transform, "Title", "", 64, Ink, Top, new Vec2(0, -80), new Vec2(900, 90));
        ui.NoticeLine = UiFactory.Text(s, card.Transform, "Line", "", 34, Ink, Top, new Vec2(0, -175), new Vec2(900, 60));
        ui.NoticeDetail = UiFactory.Text(s, card.Transform, "Detail", "", 28, Ink.WithAlpha(0.65f), Top, new Vec2(0, -240), new Vec2(900, 50));
        foreach (var t in new[] { ui.NoticeTitle, ui.NoticeLine, ui.NoticeDetail }) t.MinFontSize = 18f; // a long path shrinks to fit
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
            SetNotice(Localization.GetTerm("PREFS_DAMAGED_TITLE"), Localization.GetTerm("PREFS_DAMAGED_LINE"),
                string.Format(Localization.GetTerm("PREFS_KEPT_AS"), store.AsideCopy));
        }
        else if (store.SaveHeldBack is { } why)
        {
            SetNotice(Localization.GetTerm("PREFS_HELD_TITLE"), Localization.GetTerm("PREFS_HELD_LINE"),
                $"{store.FilePath}: {why}");
        }
    }

    private void SetNotice(string title, string line, string detail)
    {
        if (NoticeTitle != null) NoticeTitle.Text = title;
        if (NoticeLine != null) NoticeLine.Text = line;
        if (NoticeDetail != null) NoticeDetail.Text = detail;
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
