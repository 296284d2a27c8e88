/*
 * Checks the help card of the skin menu: when its button shows, what the card says, how it slides,
 * and what else the menu hides and brings back. Most tests open the menu, move the carousel one
 * step off the owned CUBE to a locked skin and let the strip settle before using the help. Clicks
 * go through Press, which feeds pointer input frame by frame, so hit testing and button state are
 * covered too.
 */
using Territory.Progression;
using Territory.UI;

namespace Territory.Tests.Progression;

[Collection(GlobalState.NAME)]
public class SkinHelpTests
{
    /// <summary>A pointer press and release on the middle of an interface object, as a player clicks it.</summary>
    private static void Press(SkinWorld w, GameObject target, Ko_UIManager ui)
    {
        var rect = target.GetComponent<UiRect>()!;
        var canvas = target.GetComponentInParent<UiCanvas>()!;
        // Taken from the live layout, so a sliding target must have come to rest before it is
        // pressed.
        var p = canvas.CanvasToScreen(UiLayout.LiveCanvasCenter(rect));
        var s = w.W.Input.State;
        // Down, release, then a frame with nothing held, so that the next press starts from an
        // idle pointer.
        foreach (var (down, pressed, released) in new[] { (true, true, false), (false, false, true), (false, false, false) })
        {
            // A fed state replaces the whole input, so the screen size is copied from the last
            // one; left out, it would be zero.
            w.W.Input.Feed(new InputState
            {
                ScreenWidth = s.ScreenWidth, ScreenHeight = s.ScreenHeight, PointerPosition = p, PointerDown = down,
                PointerPressed = pressed, PointerReleased = released,
            });
            w.Step();
        }
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(720, 1280, false)]
    [InlineData(1280, 720, true)]
    public void TheHelpButtonShowsOnALockedSkinAndItsCardSlidesInAndOut(int width, int height, bool coins)
    {
        // The sizes cover a wide and a tall screen. With coins the card names a price, without
        // them the achievement that gives the skin.
        using var w = new SkinWorld(coins: coins, width: width, height: height);
        w.OpenMenu();
        w.Step(20);
        var help = w.Carousel.HelpButton!;
        var card = w.Ui.HelpPopUp!;
        var rect = card.GetComponent<UiRect>()!;
        Assert.Same(card, w.Inventory.SkinHelpPopUp);
        Assert.Equal("CUBE", w.CentredId());
        Assert.False(help.ActiveInHierarchy); // owned: nothing to explain

        w.Carousel.Step(1);
        // The strip needs time to settle before the centred skin is read.
        w.Step(20);
        string id = w.CentredId();
        Assert.False(w.Inventory.HasSkin(id));
        Assert.True(help.ActiveInHierarchy);

        Press(w, help, w.Ui);
        Assert.True(card.GameObject.ActiveSelf);
        Assert.Equal(Ko_SkinNames.Of(id), card.SkinName!.Text);
        var skin = w.Inventory.GetSkin(id)!;
        string how = coins ? "Costs " + skin.price + " coins" : Ko_AchievementManager.GetAchievementForSkin(id)!.GetDescription();
        // The line break replaces a space, so turning it back gives the plain description.
        Assert.Equal(how, card.Description!.Text.Replace('\n', ' ')); // broken in two lines when long
        Assert.False(string.IsNullOrWhiteSpace(how));
        Assert.Null(card._skin3D); // the card shows the icon; the strip's models stay alone on their stage
        w.Step(21);
        Assert.Equal(Ko_SkinHelp.SHOWN.Y, rect.AnchoredY, 2);

        // Keys do not move the strip under the card.
        w.W.Input.Feed(new InputState { ScreenWidth = width, ScreenHeight = height, StepRight = 1 });
        // Without the block, this step to the right would have centred another skin by now.
        w.Step(20);
        Assert.Equal(id, w.CentredId());

        Press(w, card.closeButton!.GameObject, w.Ui);
        Assert.True(card.GameObject.ActiveSelf); // sliding away
        w.Step(21);
        Assert.False(card.GameObject.ActiveSelf);
        Assert.Equal(Ko_SkinHelp.HIDDEN.Y, rect.AnchoredY, 2);
        Assert.True(w.Ui.references.SkinMenu!.ActiveSelf); // only the card closed
    }

    /// <summary>
    /// A short text stays whole. A longer one breaks at the space nearest its middle: the 35
    /// characters of the second case have spaces at 16 and 22, and 16 is closer to 17. Text without
    /// spaces is cut at half its length, 22 characters into 11 and 11, with nothing removed.
    /// </summary>
    [Theory]
    [InlineData("Cover 2% of the arena", "Cover 2% of the arena")]
    [InlineData("Cover 60% of the arena in one match", "Cover 60% of the\narena in one match")]
    [InlineData("Cover 60% of the arena in one match without taking anyone out", "Cover 60% of the arena in one\nmatch without taking anyone out")]
    [InlineData("在一局中覆盖竞技场的百分之六十且不淘汰任何人", "在一局中覆盖竞技场的百\n分之六十且不淘汰任何人")]
    public void ALongDescriptionIsBrokenInTwoLinesNearItsMiddle(string text, string shown) =>
        Assert.Equal(shown, Ko_SkinHelp.TwoLines(text));

    [Fact]
    public void TheHomeTitleBestAndNameStepAsideForTheSkinMenuAndComeBack()
    {
        using var w = new SkinWorld();
        var home = w.Ui.references.Home!.Transform;
        // With the corners' settings gear and next-map card, under the menu's count and close button.
        var block = new[] { "HomeBackdrop", "LogoBackground", "BestScore", "NameHint", "NameField", "SettingsBar", "OverCrossPromo" }
            .Select(n => home.Find(n)!.GameObject).ToList();
        // Must be on before the menu opens, since only what was showing can be seen to go and come
        // back.
        w.Ui.OverCrossPromo!.SetActive(true); // a card to tell (this world has nothing to promote)
        Assert.All(block, g => Assert.True(g.ActiveSelf));
        w.OpenMenu();
        // If the second opening noted the states afresh, it would find everything hidden and leave
        // it so at the close.
        w.Ui.ShowSkins(); // opened twice: still all back at the close
        Assert.All(block, g => Assert.False(g.ActiveSelf));
        w.Carousel.Close();
        // The block is checked once the menu has had time to finish closing.
        w.Step(25);
        Assert.All(block, g => Assert.True(g.ActiveSelf));
        // Bringing the block back must not switch on objects that were off before the menu opened.
        Assert.False(home.Find("NameFocus")!.GameObject.ActiveSelf); // the field's focus frame stays its own
    }

    [Fact]
    public void ClosingTheSkinMenuHidesTheHelpCard()
    {
        using var w = new SkinWorld();
        w.OpenMenu();
        w.Carousel.Step(1);
        w.Step(20);
        // Opens the card by a direct call; the click path has its own test. The card is fully in
        // before the menu closes, so it is the close that takes it away.
        w.Carousel.Help();
        w.Step(21);
        var card = w.Ui.HelpPopUp!;
        Assert.True(card.GameObject.ActiveSelf);
        w.Carousel.Close();
        w.Step(25);
        Assert.False(w.Ui.references.SkinMenu!.ActiveSelf);
        Assert.False(card.GameObject.ActiveSelf);
        Assert.False(w.Carousel.HelpButton!.ActiveSelf);
    }
    [Fact]
    public void TheCardsCloseButtonStillSinksUnderThePointerWhenTheCardOpensAgain()
    {
        using var w = new SkinWorld(coins: false, width: 1280, height: 720);
        w.OpenMenu();
        w.Carousel.Step(1);
        w.Step(20);
        var card = w.Ui.HelpPopUp!;
        var close = card.closeButton!;
        var face = close.GetComponent<Ko_CustomButton>()!.references;
        var rect = close.GetComponent<UiRect>()!;
        var canvas = close.GameObject.GetComponentInParent<UiCanvas>()!;
        // The second round matters: the button has by then been pressed, hidden with its card and
        // shown again, and must still react.
        for (int opening = 1; opening <= 2; opening++)
        {
            Press(w, w.Carousel.HelpButton!, w.Ui);
            w.Step(21);
            Assert.True(card.GameObject.ActiveSelf);
            // Read after the slide, because the button moves with its card.
            var p = canvas.CanvasToScreen(UiLayout.LiveCanvasCenter(rect));
            var s = w.W.Input.State;
            // Fed by hand instead of through Press, because the face has to be checked between the
            // press and the release.
            w.W.Input.Feed(new InputState { ScreenWidth = s.ScreenWidth, ScreenHeight = s.ScreenHeight, PointerPosition = p, PointerDown = true, PointerPressed = true });
            w.Step();
            Assert.Equal(face.downPosition, face.buttonTransform!.AnchoredPosition); // held down: the face sinks
            w.W.Input.Feed(new InputState { ScreenWidth = s.ScreenWidth, ScreenHeight = s.ScreenHeight, PointerPosition = p, PointerReleased = true });
            w.Step();
            Assert.Equal(face.upPosition, face.buttonTransform.AnchoredPosition);
            w.Step(21);
            Assert.False(card.GameObject.ActiveSelf); // the click closed it, once
        }
    }
}
