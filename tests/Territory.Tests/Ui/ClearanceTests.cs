using Territory.Monetization;
using Territory.Progression;
using Territory.Tests.Match;
using Territory.Tests.Monetization;
using Territory.Tests.Progression;
using Territory.UI;

namespace Territory.Tests.Ui;

/// <summary>Controls and texts a player sees side by side keep clear of one another in every window shape: the
/// skin button and the title card, the worn tick and the centred model, the revive card's circle and its title
/// and button, the list windows' close button and their rows, the kill counter and the score bar, and two
/// feedback texts of one capture.</summary>
[Collection(GlobalState.NAME)]
public class ClearanceTests
{
    /// <summary>A rectangle of the layout in canvas units (upright rectangles).</summary>
    private static (Vec2 Min, Vec2 Max) Box(UiRect rect)
    {
        Span<Vec2> c = stackalloc Vec2[4];
        rect.GetCanvasCorners(c);
        Vec2 min = Vec2.Min(Vec2.Min(c[0], c[1]), Vec2.Min(c[2], c[3])), max = Vec2.Max(Vec2.Max(c[0], c[1]), Vec2.Max(c[2], c[3]));
        return (min, max);
    }

    private static bool Overlap((Vec2 Min, Vec2 Max) a, (Vec2 Min, Vec2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static string Show((Vec2 Min, Vec2 Max) b) => $"({b.Min.X:0},{b.Min.Y:0})-({b.Max.X:0},{b.Max.Y:0})";

    private static void Layout(MatchWorld w, int width, int height)
    {
        w.Input.State.ScreenWidth = width;
        w.Input.State.ScreenHeight = height;
        w.Step();
        w.Input.Layout();
    }

    private static UiRect Named(GameObject root, string name)
    {
        var list = new List<UiRect>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list.First(t => t.GameObject.Name == name);
    }

    public static TheoryData<int, int> Shapes() => new() { { 1280, 720 }, { 720, 1280 }, { 640, 1280 }, { 540, 1280 }, { 900, 1280 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    [InlineData(1000, 1100)]
    [InlineData(720, 1440)]
    public void TheSkinButtonStaysOffTheTitleCardAndThePlayRowAboveTheBanner(int width, int height)
    {
        // With the banner on screen, as a player sees it: the screens stand above its strip.
        using var a = new AdWorld();
        a.W.Game.EnableSkins = true;
        a.W.Ui.Home();
        Layout(a.W, width, height);
        Layout(a.W, width, height); // the skin stage places the button for this shape; the next layout sees it
        var r = a.W.Ui.references;
        Assert.True(r.SkinButton!.ActiveInHierarchy);
        var button = Box(r.SkinButton.GetComponent<UiRect>()!);
        var card = Box(r.Home!.Transform.Find("HomeBackdrop")!.GameObject.GetComponent<UiRect>()!);
        Assert.False(Overlap(button, card), $"SKINS {Show(button)} on the card {Show(card)} in {width}x{height}");
        var row = new List<UiButton>();
        r.BottomElements!.GameObject.GetComponentsInChildren(row);
        Assert.NotEmpty(row);
        foreach (var b in row)
            Assert.False(Overlap(button, Box(b.GetComponent<UiRect>()!)), $"SKINS {Show(button)} on {b.Name} in {width}x{height}");
        var canvas = a.W.Ui.GetComponent<UiCanvas>()!;
        Assert.InRange(button.Max.X, 0f, canvas.Size.X);
        Assert.True(button.Min.Y >= MediationService.BANNER_HEIGHT, $"SKINS reaches down to {button.Min.Y}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void TheNewSkinPopUpStandsAboveTheBanner(int width, int height)
    {
        using var a = new AdWorld();
        a.W.Ui.Home();
        Layout(a.W, width, height);
        Assert.True(a.Ads.BannerInset > 0f); // the banner is up
        var pop = a.W.Ui.UnlockPopUp!;
        pop.GameObject.SetActive(true);
        Layout(a.W, width, height);
        var card = Box(pop.PopUp!);
        Assert.True(card.Min.Y >= MediationService.BANNER_HEIGHT, $"the pop-up {Show(card)} reaches down into the banner in {width}x{height}");
    }

    /// <summary>Window shapes from the smallest window up: landscape, square, portrait, narrow tall, and a canvas
    /// just over the width at which the maps button moves beyond the gallery.</summary>
    public static TheoryData<int, int> HomeShapes() => new()
    {
        { 480, 360 }, { 640, 480 }, { 480, 480 }, { 1100, 1000 }, { 1280, 720 }, { 1920, 1080 }, { 720, 1280 }, { 540, 1280 }, { 900, 1280 }, { 480, 1280 },
    };

    /// <summary>The home screen as a player sees it in a window of this shape: banner on, maps and gallery on.</summary>
    private static AdWorld HomeIn(int width, int height)
    {
        var a = new AdWorld();
        a.W.Game.EnableSkins = true;
        a.W.Ui.Home();
        var r = a.W.Ui.references;
        foreach (var go in new[] { r.MapsBtn, r.PokedexBtn, r.PokedexBtnShadow }) go!.SetActive(true);
        if (width * 2 < height) a.W.Ui.ApplyTallLayout();
        Layout(a.W, width, height);
        Layout(a.W, width, height); // the buttons take their places for this shape; the next layout sees them
        return a;
    }

    [Theory]
    [MemberData(nameof(HomeShapes))]
    public void EveryHomeButtonLiesInsideTheWindowAndTheRowsButtonsApart(int width, int height)
    {
        using var a = HomeIn(width, height);
        var r = a.W.Ui.references;
        var size = a.W.Ui.GetComponent<UiCanvas>()!.Size;
        var buttons = new List<UiButton>();
        r.Home!.GetComponentsInChildren(buttons);
        // Closed, the settings shelf waits above the window's top edge.
        var shelf = r.SettingsBar!.references.Bar!.Transform;
        buttons.RemoveAll(b => !b.GameObject.ActiveInHierarchy || b.Transform.Parent == shelf);
        Assert.Contains(buttons, b => b.GameObject == r.PokedexBtn);
        Assert.Contains(buttons, b => b.GameObject == r.MapsBtn);
        foreach (var b in buttons)
        {
            var box = Box(b.GetComponent<UiRect>()!);
            Assert.True(box.Min.X >= 0f && box.Max.X <= size.X && box.Min.Y >= 0f && box.Max.Y <= size.Y,
                $"{b.Name} {Show(box)} leaves the window (0,0)-({size.X:0},{size.Y:0}) in {width}x{height}");
        }
        var row = new List<UiButton>();
        r.BottomElements!.GameObject.GetComponentsInChildren(row);
        foreach (var b in row)
        foreach (var c in row)
            if (b != c && b.GameObject.ActiveInHierarchy && c.GameObject.ActiveInHierarchy)
                Assert.False(Overlap(Box(b.GetComponent<UiRect>()!), Box(c.GetComponent<UiRect>()!)), $"{b.Name} on {c.Name} in {width}x{height}");
    }

    /// <summary>In tall windows the stand stands between the title card and the button row.</summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 1280)]
    [InlineData(900, 1280)]
    [InlineData(480, 1280)]
    [InlineData(1000, 1100)]
    [InlineData(720, 1440)]
    public void InTallWindowsTheWornModelsStandKeepsOffTheTitleCardAndTheButtons(int width, int height)
    {
        using var a = HomeIn(width, height);
        var r = a.W.Ui.references;
        var size = a.W.Ui.GetComponent<UiCanvas>()!.Size;
        var stand = Box(a.W.Ui.HomeStand!);
        var card = Box(r.Home!.Transform.Find("HomeBackdrop")!.GameObject.GetComponent<UiRect>()!);
        Assert.False(Overlap(stand, card), $"the stand {Show(stand)} on the card {Show(card)} in {width}x{height}");
        var row = new List<UiButton>();
        r.BottomElements!.GameObject.GetComponentsInChildren(row);
        foreach (var b in row)
            Assert.False(Overlap(stand, Box(b.GetComponent<UiRect>()!)), $"the stand {Show(stand)} on {b.Name} in {width}x{height}");
        Assert.True(stand.Min.X >= 0f && stand.Max.X <= size.X && stand.Max.Y <= size.Y, $"the stand {Show(stand)} leaves the window in {width}x{height}");
        // A nearly square window leaves the least room between the card and the row (about 230 units).
        Assert.True(stand.Max.X - stand.Min.X >= 200f, $"the stand {Show(stand)} shrank to nothing in {width}x{height}");
    }

    /// <summary>The convex hull of points, counter-clockwise (monotone chain).</summary>
    private static List<Vec2> Hull(List<Vec2> points)
    {
        var p = points.OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        static float Cross(Vec2 o, Vec2 a, Vec2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vec2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (var v in p)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 0f) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            hull.RemoveAt(hull.Count - 1);
            p.Reverse();
        }
        return hull;
    }

    private static bool Inside(List<Vec2> hull, Vec2 q)
    {
        for (int i = 0; i < hull.Count; i++)
        {
            Vec2 a = hull[i], b = hull[(i + 1) % hull.Count];
            if ((b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X) < 0f) return false;
        }
        return true;
    }

    /// <summary>The window points a model covers now: the convex hull of its meshes' corners as its camera sees them.</summary>
    private static List<Vec2> Footprint(GameObject model, Camera cam, UiCanvas canvas)
    {
        var renderers = new List<ModelRenderer>();
        model.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        var seen = new List<Vec2>();
        foreach (var r in renderers)
            foreach (var v in r.Mesh!.Vertices)
                seen.Add(canvas.ScreenToCanvas(cam.ViewportToScreen(cam.WorldToViewport(r.Transform.TransformPoint(v)))));
        return Hull(seen);
    }

    /// <summary>The worn cube centred, then one slot aside (the ball centred): over a full turn of the centred
    /// model's spin (50° a second) the tick's mark is under no model and on no other card, and clear of the count
    /// bar above the strip.</summary>
    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(720, 1280, 0)]
    [InlineData(1280, 720, 1)]
    [InlineData(720, 1280, 1)]
    [InlineData(720, 1280, 2)]
    public void TheWornTickIsUnderNoModelAndOnNoOtherCard(int width, int height, int stepsAside)
    {
        using var w = new SkinWorld(width: width, height: height);
        w.OpenMenu();
        for (int k = 0; k < stepsAside; k++) w.Ui.Carousel!.Step(1);
        w.Step(30); // snapped, and the centred slot has grown to twice its size
        var worn = w.Carousel.GetItemBySkin(Ko_InventoryManager.CUBE)!;
        var tick = worn.GetComponent<Ko_SkinSlot>()!.Tick!;
        Assert.True(tick.ActiveSelf);
        Assert.Equal(stepsAside == 0, w.Carousel.GetClosestFromCenter() == worn);
        var cam = w.Ui.references.CameraSkin!;
        var canvas = w.Ui.GetComponent<UiCanvas>()!;
        var count = Box(w.Ui.references.SkinMenu!.Transform.Find("SkinUI")!.GameObject.GetComponent<UiRect>()!);
        for (int f = 0; f < 7.4f * 60; f += 6)
        {
            w.Step(6);
            w.W.Input.Layout();
            var mark = tick.GetComponent<UiRect>()!.CanvasCenter;
            var tickBox = Box(tick.GetComponent<UiRect>()!);
            Assert.False(Overlap(tickBox, count), $"the tick {Show(tickBox)} on the count bar {Show(count)}");
            foreach (var slot in w.Carousel.Items)
            {
                if (w.Carousel.ModelOf(slot) is { ActiveSelf: true } model)
                    Assert.False(Inside(Footprint(model, cam, canvas), mark), $"the tick's mark at {mark} is under {model.Name} after {f} frames");
                if (slot != worn)
                    Assert.False(Overlap(tickBox, Box(slot.GetComponent<UiRect>()!)), $"the tick {Show(tickBox)} lies on the card of {slot.GetComponent<Ko_SkinSlot>()!.skin!.id}");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(540, 1280)]
    public void TheReviveCountdownKeepsClearOfTheTitleAndOfRevive(int width, int height)
    {
        using var w = new MatchWorld(screens: true);
        w.LocalPlayerAtReviveOffer(frameAfter: false);
        w.Step(25); // scaled in
        Layout(w, width, height);
        var r = w.Ui.references;
        var circle = Box(r.RVPanel!.GetComponent<Ko_RVPanel>()!.FillHeart!.Rect!);
        var revive = Box(r.AcceptRVButton!.GetComponent<UiRect>()!);
        var title = Box(r.RvPopUp!.Transform.Find("Title")!.GameObject.GetComponent<UiRect>()!);
        var card = Box(r.RvPopUp);
        Assert.True(circle.Min.Y - revive.Max.Y >= 20f, $"circle {Show(circle)}, REVIVE {Show(revive)}");
        Assert.True(title.Min.Y - circle.Max.Y >= 20f, $"circle {Show(circle)}, title {Show(title)}");
        Assert.True(card.Min.Y >= 0f && card.Max.Y <= w.Ui.GetComponent<UiCanvas>()!.Size.Y, $"the card {Show(card)} leaves the window");
    }

    [Theory]
    [InlineData("LevelList", 1280, 720)]
    [InlineData("LevelList", 720, 1280)]
    [InlineData("Pokedex", 1280, 720)]
    [InlineData("Pokedex", 720, 1280)]
    public void TheListWindowsCloseButtonStandsAboveItsScrollingRows(string list, int width, int height)
    {
        using var w = new MatchWorld(screens: true);
        var panel = list == "LevelList" ? w.Ui.references.LevelList! : w.Ui.references.Pokedex!;
        panel.SetActive(true);
        Layout(w, width, height);
        var close = Box(Named(panel, "CloseButton"));
        var viewport = Box(Named(panel, "Viewport"));
        var window = Box(Named(panel, "Window"));
        Assert.True(close.Min.Y >= viewport.Max.Y, $"the × {Show(close)} reaches into the rows {Show(viewport)}");
        Assert.True(close.Max.X <= window.Max.X && close.Max.Y <= window.Max.Y, $"the × {Show(close)} leaves the window {Show(window)}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheKillCounterOfTwoDigitsTouchesNeitherTheScoreBarNorTheBest(int width, int height)
    {
        using var w = new MatchWorld(screens: true);
        w.Ui.ShowGame();
        w.Ui.UpdateKillCount(12);
        w.Ui.UpdateScore(12.34f);
        Layout(w, width, height);
        Layout(w, width, height); // placed for this shape in the frame; the next layout sees it
        var r = w.Ui.references;
        var text = r.KillText!;
        Assert.Equal("x12", text.Text);
        var textBox = Box(text.Rect!);
        // What is drawn: the icon, and the text from its left edge as wide as it reads.
        var counter = Box(r.GameKillIcon!.GetComponent<UiRect>()!);
        counter.Max.X = textBox.Min.X + TextMetrics.Width(text.Text, text.FontSize);
        var bar = Box(r.GameBar!.GetComponent<UiRect>()!);
        var best = Box(r.GameBestScore!.Rect!);
        float bestWidth = TextMetrics.Width(r.GameBestScore.Text, r.GameBestScore.FontSize);
        float mid = (best.Min.X + best.Max.X) / 2f;
        best.Min.X = mid - bestWidth / 2f;
        best.Max.X = mid + bestWidth / 2f;
        Assert.False(Overlap(counter, bar), $"the counter {Show(counter)} touches the bar {Show(bar)} in {width}x{height}");
        Assert.False(Overlap(counter, best), $"the counter {Show(counter)} touches the best {Show(best)} in {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    [InlineData(480, 1280)]
    [InlineData(1000, 1100)]
    public void TheBestTextKeepsAGapToTheRankingRows(int width, int height)
    {
        using var w = new MatchWorld(screens: true);
        w.Ui.ShowGame();
        w.Ui.UpdateScore(12.34f);
        var r = w.Ui.references;
        var rows = new List<Ko_UIRealTimeRankingElement>();
        r.Leaderboard!.GetComponentsInChildren(rows, includeInactive: true);
        Assert.NotEmpty(rows);
        for (int k = 0; k < rows.Count; k++)
        {
            rows[k].GameObject.SetActive(true); // as a match with six or more competitors shows them
            rows[k].Set(12.34f, "Somebody", k + 1, 1f); // the leader's bar, slid furthest out
        }
        if (width * 2 < height) w.Ui.ApplyTallLayout();
        Layout(w, width, height);
        Layout(w, width, height); // placed for this shape in the frame; the next layout sees it
        // What is drawn: the text as wide as it reads and as tall as its letters, about its rectangle's middle.
        var best = r.GameBestScore!;
        Assert.NotEmpty(best.Text);
        var mid = best.Rect!.CanvasCenter;
        float half = TextMetrics.Width(best.Text, best.FontSize) / 2f, rise = best.FontSize / 2f;
        const float GAP = 12f;
        var text = (Min: mid - new Vec2(half + GAP, rise + GAP), Max: mid + new Vec2(half + GAP, rise + GAP));
        foreach (var row in rows)
        {
            var box = Box(row.backgroundImage!.Rect!);
            Assert.False(Overlap(text, box), $"the best text {Show(text)} (with its gap) touches {row.Name} {Show(box)} in {width}x{height}");
        }
    }

    /// <summary>What of the match's top a player reads, as drawn: the kill counter, the score bar, the best text
    /// and the ranking's bars (the leader's slid furthest out).</summary>
    private static List<(string Name, (Vec2 Min, Vec2 Max) Box)> HudBoxes(Ko_UIManager ui)
    {
        var r = ui.references;
        var boxes = new List<(string, (Vec2, Vec2))>();
        var counter = Box(r.GameKillIcon!.GetComponent<UiRect>()!);
        counter.Max.X = Box(r.KillText!.Rect!).Min.X + TextMetrics.Width(r.KillText.Text, r.KillText.FontSize);
        boxes.Add(("the kill counter", counter));
        boxes.Add(("the score bar", Box(r.GameBar!.GetComponent<UiRect>()!)));
        var best = r.GameBestScore!;
        var mid = best.Rect!.CanvasCenter;
        var half = new Vec2(TextMetrics.Width(best.Text, best.FontSize), best.FontSize) / 2f;
        boxes.Add(("the best text", (mid - half, mid + half)));
        var rows = new List<Ko_UIRealTimeRankingElement>();
        r.Leaderboard!.GetComponentsInChildren(rows);
        foreach (var row in rows) boxes.Add((row.Name, Box(row.backgroundImage!.Rect!)));
        return boxes;
    }

    /// <summary>Through its slide in, its stay and its slide out, the "NEW SKIN!" notification covers nothing of
    /// the match's top, and while it stays it is wholly in the window.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    [InlineData(480, 1280)]
    [InlineData(1100, 1000)]
    [InlineData(480, 360)]
    public void TheSkinNotificationSlidesInOverNothingOfTheHud(int width, int height)
    {
        using var w = new SkinWorld(width: width, height: height);
        if (width * 2 < height) w.Ui.ApplyTallLayout();
        w.Ui.ShowGame();
        w.Ui.UpdateKillCount(12);
        w.Ui.UpdateScore(12.34f);
        var rows = new List<Ko_UIRealTimeRankingElement>();
        w.Ui.references.Leaderboard!.GetComponentsInChildren(rows, includeInactive: true);
        for (int k = 0; k < rows.Count; k++)
        {
            rows[k].GameObject.SetActive(true); // as a match with six or more competitors shows them
            rows[k].Set(12.34f, "Somebody", k + 1, 1f);
        }
        Layout(w.W, width, height);
        Layout(w.W, width, height);
        var note = w.Ui.UnlockNotification!;
        var rect = note.GetComponent<UiRect>()!;
        var size = note.GameObject.GetComponentInParent<UiCanvas>()!.Size;
        w.Inventory.UnlockSkin("BALL");
        Assert.True(note.GameObject.ActiveSelf);
        int frames = (int)MathF.Round((Ko_InventoryManager.NOTIFICATION_SLIDE * 2 + Ko_InventoryManager.NOTIFICATION_STAY) * 60f);
        int stayFrom = (int)(Ko_InventoryManager.NOTIFICATION_SLIDE * 60f) + 1, stayTo = frames - stayFrom;
        for (int f = 0; f < frames && note.GameObject.ActiveSelf; f++)
        {
            w.W.Input.Layout();
            var box = Box(rect);
            foreach (var (name, hud) in HudBoxes(w.Ui))
                Assert.False(Overlap(box, hud), $"the notification {Show(box)} on {name} {Show(hud)} after {f} frames in {width}x{height}");
            if (f >= stayFrom && f < stayTo)
                Assert.True(box.Min.X >= 0f && box.Max.X <= size.X && box.Min.Y >= 0f && box.Max.Y <= size.Y,
                    $"the notification {Show(box)} is not wholly in the window after {f} frames in {width}x{height}");
            w.Step();
        }
    }

    /// <summary>Inside the notification the icon, the title with the skin's name and the description keep apart,
    /// and the lines as drawn stay in the card, for every skin of the shipped catalogue.</summary>
    [Theory]
    [InlineData(Localization.ENGLISH)]
    [InlineData(Localization.CHINESE)]
    public void TheSkinNotificationsIconAndLinesKeepApart(string language)
    {
        var before = Localization.CurrentLanguage;
        Localization.CurrentLanguage = language;
        try
        {
            using var w = new SkinWorld(width: 1280, height: 720);
            w.Ui.ShowGame();
            var note = w.Ui.UnlockNotification!;
            w.Inventory.UnlockSkin("BALL");
            Layout(w.W, 1280, 720);
            Assert.Contains(Territory.UI.Ko_SkinNames.Of("BALL"), note.Title!.Text);
            Assert.DoesNotContain("！ ", note.Title.Text); // no blank after a full-width mark
            var card = Box(note.GetComponent<UiRect>()!);
            var icon = Box(note.IconRenderer!.Rect!);
            Assert.True(icon.Min.X >= card.Min.X);
            foreach (var skin in SkinWorld.Catalogue.skins)
            {
                note.Set(skin);
                foreach (var line in new[] { note.Title, note.Description! })
                {
                    var box = Box(line.Rect!);
                    float drawn = TextMetrics.Width(line.FittedText, line.FittedFontSize);
                    Assert.True(box.Min.X >= icon.Max.X, $"'{line.Text}' at {Show(box)} on the icon {Show(icon)}");
                    Assert.True(box.Min.X + drawn <= card.Max.X, $"'{line.Text}' is {drawn} wide from {box.Min.X}, the card ends at {card.Max.X}");
                    Assert.True(line.FittedText.Split('\n').Length * line.FittedFontSize * 1.2f <= box.Max.Y - box.Min.Y,
                        $"'{line.FittedText}' is too tall for its {box.Max.Y - box.Min.Y} units");
                }
            }
        }
        finally { Localization.CurrentLanguage = before; }
    }

    [Fact]
    public void TwoFeedbackTextsOfOneCaptureStayALineApartUntilTheyGo()
    {
        using var w = new MatchWorld(screens: true);
        w.Game.EnableFeedbacks = true;
        w.Ui.ShowGame();
        w.Ui.PlayFeedback("+0.07%", Rgba.White);
        w.Ui.PlayFeedback("New best!", Rgba.White);
        var texts = w.Ui.VisualFeedbacks.ToArray();
        Assert.Equal(2, texts.Length);
        var older = texts[0].GetComponent<UiRect>()!;
        var newer = texts[1].GetComponent<UiRect>()!;
        float size = texts[1].text!.FontSize;
        w.Step(10); // the older one has been pushed up
        for (int f = 10; f < 88 && w.Ui.VisualFeedbacks.Count == 2; f++)
        {
            Assert.True(older.AnchoredY - newer.AnchoredY >= size, $"{older.AnchoredY - newer.AnchoredY} apart after {f} frames");
            w.Step();
        }
    }
    [Theory]
    [MemberData(nameof(Shapes))]
    [InlineData(640, 480)]
    [InlineData(800, 600)]
    [InlineData(1600, 500)]
    public void TheDeathTextsStayInsideTheirBoxAndOffTheRanking(int width, int height)
    {
        var before = Localization.CurrentLanguage;
        try
        {
            foreach (var language in new[] { Localization.ENGLISH, Localization.CHINESE })
            {
                Localization.CurrentLanguage = language;
                using var w = new MatchWorld(screens: true);
                w.Game.EnableFeedbacks = true;
                w.Ui.ShowGame();
                var r = w.Ui.references;
                var rows = new List<Ko_UIRealTimeRankingElement>();
                r.Leaderboard!.GetComponentsInChildren(rows, includeInactive: true);
                for (int k = 0; k < rows.Count; k++)
                {
                    rows[k].GameObject.SetActive(true);
                    rows[k].Set(12.34f, "Somebody", k + 1, 1f);
                }
                if (width * 2 < height) w.Ui.ApplyTallLayout();
                foreach (string text in new[] { Localization.GetTerm("DEATH_OWN_TRAIL"), Localization.GetTerm("DEATH_CAUGHT"),
                             Localization.Format("DEATH_CUT_BY", "Jonas the Bisonx") })
                {
                    w.Ui.PlayFeedback(text, Rgba.White);
                    Layout(w, width, height);
                    var shown = w.Ui.VisualFeedbacks[^1].text!;
                    // Over its whole rise, as it floats up beside the ranking.
                    for (int f = 0; f < 90 && !shown.IsDestroyed; f += 6)
                    {
                        Layout(w, width, height);
                        var rect = shown.Rect!;
                        float half = TextMetrics.Width(shown.Text, shown.FittedFontSize) / 2f, rise = shown.FittedFontSize / 2f;
                        Assert.True(half * 2f <= rect.RectSize.X + 0.5f, $"\"{text}\" is {half * 2f:0} wide in a {rect.RectSize.X:0} box");
                        var mid = rect.CanvasCenter;
                        var box = (Min: mid - new Vec2(half, rise), Max: mid + new Vec2(half, rise));
                        foreach (var row in rows)
                            Assert.False(Overlap(box, Box(row.backgroundImage!.Rect!)), $"\"{text}\" {Show(box)} covers {row.Name} {Show(Box(row.backgroundImage!.Rect!))} in {width}x{height} after {f} frames");
                        w.Step(5);
                    }
                    w.Step(90);
                }
            }
        }
        finally { Localization.CurrentLanguage = before; }
    }
}
