/*
 * Checks the skin pop-ups and the inventory that opens them, in a SkinWorld. An unlocked skin is
 * shown at once or waits in unlockedSkinList until the pop-up before it is closed; the help pop-up
 * slides between two positions held by the inventory; the level-up pop-up equips its skin and
 * hides. Slides and removals need frames, so the tests step the world between an action and its
 * result.
 */
using Territory.Progression;
using Territory.UI;

namespace Territory.Tests.Progression;

[Collection(GlobalState.NAME)]
public class PopUpTests
{
    [Fact]
    public void ASecondInventoryRemovesItsOwnObjectAndTheFirstStays()
    {
        using var w = new SkinWorld();
        var other = new GameObject(w.W.Scene, "Inventory 2");
        other.AddComponent<Ko_InventoryManager>();
        // The extra object is gone only after a frame, and the instance must still be the first
        // inventory.
        w.Step();
        Assert.True(other.IsDestroyed);
        Assert.Same(w.Inventory, Ko_InventoryManager.instance);
        Assert.False(w.Inventory.GameObject.IsDestroyed);
    }

    [Fact]
    public void OnePressOfTheCloseButtonClosesOnePopUpHoweverOftenItWasSet()
    {
        using var w = new SkinWorld();
        var pop = w.Ui.UnlockPopUp!;
        w.Inventory.UnlockSkin("BALL");
        pop.Set(w.Inventory.GetSkin("BALL")!, true); // set again: still one close per press
        w.Inventory.UnlockSkin("GEM");
        w.Inventory.UnlockSkin("STAR");
        // BALL is on show and not in the list, so GEM and STAR are the two that wait. Were the
        // close handler added twice, one press would skip GEM and show STAR.
        Assert.Equal(2, w.Inventory.unlockedSkinList.Count);
        pop.closeButton!.Click();
        Assert.Equal("Skin_GEM", pop._skin3D!.Name);
        Assert.Single(w.Inventory.unlockedSkinList);
        w.Step(); // the model that was closed goes at the end of the frame
        Assert.Single(w.Ui.references.CameraSkinContainer!.Transform.Children, c => !c.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheHelpPopUpSlidesInAndOutWithAnOutBackEase()
    {
        using var w = new SkinWorld();
        var go = UiFactory.Panel(w.W.Scene, w.Ui.Transform, "Help", stretch: false);
        var help = go.AddComponent<Ko_BasicPopUp>();
        var rect = go.GetComponent<UiRect>()!;
        w.Inventory.SkinHelpPopUp = help;
        w.Inventory.SkinHelpStartPosition = new Vec3(0, -900, 0);
        w.Inventory.SkinHelpEndPosition = new Vec3(0, 0, 0);
        // Starts hidden, so that the check below shows SkinHelp itself switching the object on.
        go.SetActive(false);
        w.Inventory.SkinHelp(w.Inventory.GetSkin("TREE")!);
        Assert.True(go.ActiveSelf);
        Assert.Equal(-900f, rect.AnchoredY);
        w.Step(9); // 0.15 s: an out-back slide is past half way
        Assert.True(rect.AnchoredY > -450f);
        // 21 steps in all, 0.35 s at 60 a second, are enough for the slide to end.
        w.Step(12);
        Assert.Equal(0f, rect.AnchoredY, 2);
        Assert.Equal("Skin_TREE", help._skin3D!.Name);
        w.Inventory.HideHelpPopUp();
        // The object stays active while it slides out and is switched off only at the end;
        // otherwise the slide would not be seen.
        Assert.True(go.ActiveSelf);
        w.Step(21);
        Assert.Equal(-900f, rect.AnchoredY, 2);
        Assert.False(go.ActiveSelf);
    }

    [Theory]
    [InlineData("DUCK", "DUCK")]
    [InlineData("NO_SUCH_SKIN", "CUBE")]
    [InlineData(null, "CUBE")]
    public void TheLevelUpPopUpWearsItsSkinOrOnlyDismisses(string? skinId, string worn)
    {
        using var w = new SkinWorld();
        var go = UiFactory.Panel(w.W.Scene, w.Ui.Transform, "LevelUp");
        var level = UiFactory.Label(w.W.Scene, go.Transform, "Level", "", 40, Rgba.White);
        var popup = go.AddComponent<Ko_LevelUpPopup>();
        popup.Level = level;
        // An unknown or null id must leave the worn skin, CUBE, as it was, while the pop-up still
        // hides and sets its level text.
        popup._skinId = skinId;
        popup.Equip();
        Assert.Equal(worn, w.Inventory.GetCurrentSkin()!.id);
        Assert.False(go.ActiveSelf);
        Assert.Equal(Localization.GetTerm("_LEVLE_UP_LVL_TXT"), level.Text);
    }
}
