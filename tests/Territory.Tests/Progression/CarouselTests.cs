/*
 * Drives the skin menu's carousel through drags, steps, purchases, selection and closing, and
 * checks what is centred, shown, worn and charged. A test builds a SkinWorld, opens the menu, acts
 * on w.Carousel and often steps some frames so that the strip can slide to rest before CentredId
 * is read. Slot order matters throughout: owned skins come first, and switching coins on sorts by
 * price, so the neighbour of a slot depends on both. Preferences and managers are reached through
 * statics, hence the GlobalState collection.
 */
using Territory.Progression;
using Territory.UI;

namespace Territory.Tests.Progression;

/// <summary>
/// The collection keeps these tests from running in parallel with others that use the same static
/// state.
/// </summary>
[Collection(GlobalState.NAME)]
public class CarouselTests
{
    /// <summary>
    /// Distance in world units between the centres of the first two slots. It is measured rather
    /// than fixed, as it may differ with the window's shape.
    /// </summary>
    private static float Spacing(SkinWorld w) =>
        w.Carousel.SlotWorld(w.Carousel.Items[1]).X - w.Carousel.SlotWorld(w.Carousel.Items[0]).X;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void ADragPastHalfASlotCentresTheNextSlot(int width, int height)
    {
        using var w = new SkinWorld(width: width, height: height);
        w.OpenMenu();
        Assert.Equal("CUBE", w.CentredId());
        // 7 world units per window width: drag just over half a slot's spacing.
        float fraction = (Spacing(w) * 0.6f) / Ko_SkinCarousel.DRAG_WORLD_PER_SCREEN;
        // The drag is given as a fraction of the window's width, and a negative one pulls the
        // strip left. With slots 2 units apart it would be 1.2 / 7, about 0.17 of the width, which
        // carries the strip 0.6 of a slot, past the halfway point.
        w.Drag(-fraction);
        w.Step(20);
        Assert.Equal("BALL", w.CentredId());
        Assert.Equal(w.Carousel.Center.X, w.Carousel.SlotWorld(w.Carousel.GetItemBySkin("BALL")!).X, 3);
        var model = w.Carousel.ModelOf(w.Carousel.GetItemBySkin("BALL")!)!;
        Assert.Equal(Ko_SkinCarousel.CENTRE_SCALE, model.Transform.LocalScale.X, 3); // models follow their slots
        Assert.NotNull(model.GetComponent<Ko_Rotate>());
        // The spin component has to come off the slot that left the middle, or two models would
        // turn at once.
        Assert.Null(w.Carousel.ModelOf(w.Carousel.GetItemBySkin("CUBE")!)!.GetComponent<Ko_Rotate>());
    }

    [Fact]
    public void OpeningCentresTheWornSkinAtOnceSpinningWithTheSelectButtonHidden()
    {
        var prefs = new PreferenceStore();
        // The keys and the worn skin are stored before the world exists, since the inventory takes
        // them up as it starts. PYRAMID is neither first nor last among the owned skins, so
        // centring it needs a real move of the strip.
        foreach (var id in new[] { "BALL", "PYRAMID", "GEM", "ROCKET" }) prefs.SetInt("UNLOCKED_SKIN_" + id, 1);
        prefs.SetString(Ko_InventoryManager.CURRENT_SKIN, "PYRAMID");
        using var w = new SkinWorld(prefs);
        w.OpenMenu();
        var slot = w.Carousel.GetItemBySkin("PYRAMID")!;
        // No frame is stepped between opening and this check, so a strip that slid into place
        // would fail here.
        Assert.Equal(w.Carousel.Center.X, w.Carousel.SlotWorld(slot).X, 3);
        Assert.Equal("PYRAMID", w.CentredId());
        Assert.NotNull(w.Carousel.ModelOf(slot)!.GetComponent<Ko_Rotate>());
        // The worn skin has nothing left to select: the button is hidden and the slot shows its
        // tick instead.
        Assert.False(w.Carousel.SelectButton!.ActiveSelf);
        Assert.True(slot.GetComponent<Ko_SkinSlot>()!.Tick!.ActiveSelf);
        Assert.False(w.Ui.references.SkinButtonNotif!.ActiveSelf);
    }

    /// <summary>
    /// The offsets are in slots from the first one: 0.45 is nearer to slot 0, 0.55 and 1.4 to slot
    /// 1, 1.6 to slot 2. At -0.7 the strip is pulled past its start and comes back to slot 0.
    /// </summary>
    [Theory]
    [InlineData(0.45f, "CUBE")]
    [InlineData(0.55f, "BALL")]
    [InlineData(1.4f, "BALL")]
    [InlineData(1.6f, "PYRAMID")]
    [InlineData(-0.7f, "CUBE")] // nothing before the first slot
    public void ADragEndingBetweenSlotsSnapsToTheNearerOne(float slots, string centred)
    {
        using var w = new SkinWorld();
        w.OpenMenu();
        w.Step(20);
        float spacing = Spacing(w);
        // The strip is moved directly between the begin and end calls, so it stops at the exact
        // offset without going through pointer coordinates.
        w.Carousel.OnBeginDrag(Vec2.Zero);
        w.Carousel.MoveContentWorldX(-slots * spacing); // the strip moves left: later slots come to the centre
        w.Carousel.OnEndDrag();
        w.Step(20);
        Assert.Equal(centred, w.CentredId());
        Assert.Equal(w.Carousel.Center.X, w.Carousel.SlotWorld(w.Carousel.GetItemBySkin(centred)!).X, 3);
    }

    [Fact]
    public void ADragEndingExactlyHalfwaySnapsToTheEarlierSlot()
    {
        // A window the size of the canvas, so that canvas units are pixels and both slots lie at the same distance.
        using var w = new SkinWorld(width: 1080, height: 1920);
        w.OpenMenu();
        w.Step(20);
        var content = w.Carousel.Content!;
        // Half a spacing to the left puts the menu's centre midway between the first two slots.
        content.AnchoredX = -w.Ui.Carousel!.SlotList!.Spacing / 2f;
        var cube = w.Carousel.GetItemBySkin("CUBE")!;
        var ball = w.Carousel.GetItemBySkin("BALL")!;
        float dCube = Vec3.Distance(w.Carousel.SlotWorld(cube), w.Carousel.Center);
        float dBall = Vec3.Distance(w.Carousel.SlotWorld(ball), w.Carousel.Center);
        // Compared without a tolerance on purpose: if the distances differed by the smallest
        // amount, the nearer slot would win and the tie would go untested.
        Assert.Equal(dCube, dBall); // an exact tie
        // Called with no drag begun, so the snap has only the strip's present position to go by.
        w.Carousel.OnEndDrag();
        w.Step(20);
        Assert.Equal("CUBE", w.CentredId());
    }

    [Theory]
    [InlineData(false, "CUBE,ROCKET,BALL,PYRAMID,GEM,SNOWMAN")]
    [InlineData(true, "CUBE,BALL,ROCKET,PYRAMID,GEM,SNOWMAN")]
    public void SlotsShowOwnedSkinsFirstInOrderOfOwnershipOrByPriceWithCoins(bool coins, string first)
    {
        using var w = new SkinWorld(coins: coins);
        // ROCKET is unlocked before BALL, against the catalogue's order. Without coins the slots
        // keep that order of unlocking; with coins BALL comes before ROCKET again.
        w.Inventory.UnlockSkin("ROCKET");
        w.Inventory.UnlockSkin("BALL");
        w.OpenMenu();
        var ids = w.SlotIds();
        Assert.Equal(first, string.Join(",", ids.Take(6)));
        // Reordering must neither lose nor repeat a skin: the catalogue has 24, so 24 different
        // ids have to be there.
        Assert.Equal(24, ids.Distinct().Count());
    }

    [Fact]
    public void WithCoinsLockedSkinsAreOrderedByPriceKeepingTheCatalogueOrderOnEqualPrices()
    {
        var a = new Ko_SkinParameter.Skin(true, true, "A", null, null, 1, 0);
        var b = new Ko_SkinParameter.Skin(false, false, "B", null, null, 1, 300);
        var c = new Ko_SkinParameter.Skin(false, false, "C", null, null, 1, 100);
        var d = new Ko_SkinParameter.Skin(false, false, "D", null, null, 1, 100);
        var all = new List<Ko_SkinParameter.Skin> { a, b, c, d };
        // A is owned and leads. The locked prices are B 300, C 100 and D 100, so C and D go before
        // B, and their tie keeps C ahead of D, which requires a stable sort.
        Assert.Equal("A,C,D,B", string.Join(",", Ko_SkinList.Order(all, new() { a }, byPrice: true).Select(s => s.id)));
        // Without price order the locked skins stay as the catalogue lists them, even though B
        // costs the most.
        Assert.Equal("A,B,C,D", string.Join(",", Ko_SkinList.Order(all, new() { a }, byPrice: false).Select(s => s.id)));
    }

    /// <summary>
    /// The first value is how many coins the player lacks: 0 has the exact price, -1 has one coin
    /// to spare, and 1 is one coin short, so the purchase has to fail.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void BuyingWithExactlyThePriceLeavesNothingShowsSelectAndRestoresTheColours(int shortBy, bool stillLocked)
    {
        using var w = new SkinWorld(coins: true);
        int price = w.Inventory.GetSkin("BALL")!.price;
        w.W.Game.AddCoins(price - shortBy);
        w.OpenMenu();
        w.Carousel.Step(+1);
        w.Step(20);
        Assert.Equal("BALL", w.CentredId());
        // Taken before the purchase and checked again after it, so the colours have to come back
        // on this same model and not on a replacement.
        var model = w.Carousel.ModelOf(w.Carousel.GetItemBySkin("BALL")!)!.GetComponent<Ko_Skin>()!;
        Assert.True(model.IsDark);
        // Just one of the two price boxes shows: the normal one when the balance covers the price,
        // the disabled one when it does not.
        Assert.Equal(!stillLocked, w.Carousel.SkinPriceContainer!.ActiveSelf);
        Assert.Equal(stillLocked, w.Carousel.SkinDisabledPriceContainer!.ActiveSelf);
        var count = w.Carousel.OwnedCount!.skinProgressText!;
        string before = count.Text;
        w.Carousel.PurchaseSkin();
        int all = w.Inventory.skinList.Count;
        Assert.Equal(stillLocked ? before : w.Inventory.playerSkinList.Count + " / " + all, count.Text); // the menu's count follows at once
        Assert.Equal(stillLocked, !w.Inventory.HasSkin("BALL"));
        Assert.Equal(stillLocked, model.IsDark);
        if (stillLocked) return;
        // The balance was price - shortBy, so paying leaves -shortBy: 0 for the exact price and 1
        // when one coin was to spare.
        Assert.Equal(-shortBy, w.W.Game.Coins);
        Assert.Equal((-shortBy).ToString(), w.Carousel.CoinsCounter!.Text);
        Assert.True(w.Carousel.SelectButton!.ActiveSelf);
        Assert.False(w.Carousel.SkinPriceContainer.ActiveSelf);
    }

    [Fact]
    public void QuickStepsEachCountAndThePriceBuysTheSkinOnShowWhileTheStripStillSlides()
    {
        using var w = new SkinWorld(coins: true);
        // Far more than is needed, so the balance cannot be what stops a purchase.
        w.W.Game.AddCoins(100000);
        w.OpenMenu();
        w.Step(20);
        var ids = w.SlotIds();
        w.Carousel.Step(+1);
        w.Step();
        w.Carousel.Step(+1); // a second press before the strip has come to rest
        w.Step();
        int before = w.W.Game.Coins;
        // Two presses from slot 0 aim at slot 2, although the strip has had a single frame to move
        // since the second press. The purchase has to follow the slot aimed at, not the one
        // passing the middle.
        int price = w.Inventory.GetSkin(ids[2])!.price;
        w.Carousel.PurchaseSkin();
        Assert.True(w.Inventory.HasSkin(ids[2]));
        // The slot that was skipped must stay locked, even if the strip is nearest to it at this
        // moment.
        Assert.False(w.Inventory.HasSkin(ids[1]));
        Assert.Equal(before - price, w.W.Game.Coins);
        w.Carousel.PurchaseSkin(); // owned now: another press charges nothing
        Assert.Equal(before - price, w.W.Game.Coins);
        w.Step(20);
        Assert.Equal(ids[2], w.CentredId());
    }

    [Fact]
    public void TheCubeWearsThePlayersColourInTheMenuAndOnTheStand()
    {
        using var w = new SkinWorld();
        var colour = Ko_UIManager.PlayerColor;
        // The cube has no colours of its own here: it takes the player's colour, on the home stand
        // as well as in the carousel.
        Assert.Equal(colour, w.Ui.HomeModel!.GetComponent<Ko_Skin>()!.Renderers[0].Material.Color);
        w.OpenMenu();
        var cube = w.Carousel.ModelOf(w.Carousel.GetItemBySkin("CUBE")!)!.GetComponent<Ko_Skin>()!;
        Assert.All(cube.Renderers, r => Assert.Equal(colour, r.Material.Color));
        // GEM has not been unlocked, so its model is shown dark.
        Assert.True(w.Carousel.ModelOf(w.Carousel.GetItemBySkin("GEM")!)!.GetComponent<Ko_Skin>()!.IsDark);
    }

    [Fact]
    public void LockedSkinsShowTheirAchievementAndProgressOwnedOnesTheSelectButton()
    {
        using var w = new SkinWorld();
        w.W.Game.EnableAchievements = true;
        w.Achievements.SetPersistentData(Ko_AchievementKeys.GameScore, 100, true); // 1 % in hundredths: half of BALL's 2 %
        // The texts below are compared with this achievement's own output, so rewording the
        // catalogue does not break the test.
        var ball = Ko_AchievementManager.GetAchievementForSkin("BALL")!;
        w.Inventory.UnlockSkin("GEM");
        // An unlock on the home screen opens the pop-up, which is closed before the menu is used.
        w.Ui.UnlockPopUp!.Close();
        w.OpenMenu();
        w.Carousel.Step(+1); // from the worn cube to GEM (owned skins come first)
        w.Step(20);
        Assert.Equal("GEM", w.CentredId());
        Assert.True(w.Carousel.SelectButton!.ActiveSelf);
        Assert.False(w.Carousel.Completion!.ActiveSelf);
        w.Carousel.Select();
        Assert.Equal("GEM", w.Inventory.GetCurrentSkin()!.id);
        // Once worn, the skin is no longer offered for selection, though it is still centred.
        Assert.False(w.Carousel.SelectButton.ActiveSelf);
        Assert.Equal("Skin_GEM", w.Ui.HomeModel!.Name); // the stand wears it, under the gem's own light
        Assert.Equal(w.Inventory.GetSkin("GEM")!.Look.ExplosionColor, w.Ui.references.HomeSpotLight!.Color);
        w.Carousel.Step(+1);
        w.Step(20);
        Assert.Equal("BALL", w.CentredId());
        Assert.Equal(ball.GetDescription(), w.Carousel.AchievementDesc!.Text);
        Assert.NotEqual("", w.Carousel.AchievementDesc.Text);
        Assert.Equal(ball.GetStringCurrentState(), w.Carousel.CompletionValue!.Text);
        Assert.Equal(0.5f, ball.GetPercent(), 3);
        Assert.Equal(0.5f, w.Carousel.CompletionBar!.FillAmount, 3);
        Assert.True(w.Carousel.Completion.ActiveSelf);
        Assert.False(w.Carousel.SelectButton.ActiveSelf);
        w.Carousel.Select(); // a locked skin is not worn
        Assert.Equal("GEM", w.Inventory.GetCurrentSkin()!.id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // coins on: Enter wears an owned skin, and never buys the next one
    public void EnterWearsTheCentredSkinWhenSelectIsOfferedAndNothingElse(bool coins)
    {
        using var w = new SkinWorld(coins: coins);
        // Enough to pay for the locked skin later on, so an unchanged balance shows that Enter
        // does not buy, rather than that it could not.
        w.W.Game.AddCoins(100000);
        w.Inventory.UnlockSkin("GEM");
        // With coins on an unlock opens no pop-up, and Close then runs on one that is already
        // shut.
        w.Ui.UnlockPopUp!.Close();
        w.OpenMenu();
        // One frame with the key down, then a state with it up, so that each call counts as a new
        // press. The 20 frames after it let any effect show.
        void Enter()
        {
            w.W.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720, Enter = true });
            w.Step();
            w.W.Input.Feed(new InputState { ScreenWidth = 1280, ScreenHeight = 720 });
            w.Step(20);
        }
        w.Carousel.Step(+1);
        w.Step(20);
        Assert.Equal("GEM", w.CentredId());
        Enter();
        Assert.Equal("GEM", w.Inventory.GetCurrentSkin()!.id);
        Assert.True(w.Ui.references.SkinMenu!.ActiveSelf); // worn, and the menu stays
        w.Carousel.Step(+1);
        w.Step(20);
        // Read from the carousel and not named, because the skin after GEM depends on whether the
        // slots are sorted by price.
        string locked = w.CentredId();
        Assert.False(w.Inventory.HasSkin(locked));
        int coinsBefore = w.W.Game.Coins;
        Enter();
        Assert.False(w.Inventory.HasSkin(locked));
        Assert.Equal(coinsBefore, w.W.Game.Coins);
        Assert.Equal("GEM", w.Inventory.GetCurrentSkin()!.id);
    }

    [Fact]
    public void AModelLeavingTheMiddleTurnsBackToItsRestingAngle()
    {
        using var w = new SkinWorld();
        w.OpenMenu();
        w.Step(20);
        var cube = w.Carousel.ModelOf(w.Carousel.GetItemBySkin("CUBE")!)!;
        w.Step(77); // it spins in the middle, to no angle in particular
        w.Carousel.Step(+1);
        // Time for both the slide and the turn back, which take place over several frames.
        w.Step(40);
        var resting = Quat.CreateFromAxisAngle(Vec3.UnitY, Ko_SkinCarousel.RESTING_TURN * MathX.DEG_TO_RAD);
        // A rotation and its negated quaternion are the same turn, hence the absolute value. A dot
        // product above 0.9999 allows about 1.6 degrees of error.
        Assert.True(MathF.Abs(Quat.Dot(resting, cube.Transform.LocalRotation)) > 0.9999f, $"at {cube.Transform.LocalEulerAngles}");
        var centred = w.Carousel.ModelOf(w.Carousel.GetItemBySkin(w.CentredId())!)!;
        Assert.NotNull(centred.GetComponent<Ko_Rotate>()); // the new one in the middle spins
    }

    [Fact]
    public void ClosingDestroysTheModelsAndBringsTheHomeLayoutBack()
    {
        using var w = new SkinWorld();
        w.OpenMenu();
        // The models are collected into a list before closing, so that they can still be checked
        // once the carousel has let go of them.
        var models = w.Carousel.Items.Select(i => w.Carousel.ModelOf(i)!).ToList();
        Assert.False(w.Ui.references.BottomElements!.GameObject.ActiveSelf);
        w.Carousel.Close();
        w.Step(10);
        Assert.All(models, m => Assert.True(m.IsDestroyed));
        Assert.False(w.Ui.references.SkinMenu!.ActiveSelf);
        Assert.True(w.Ui.references.BottomElements.GameObject.ActiveSelf);
        Assert.True(w.Ui.references.SkinContainer!.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void WithCoinsTheHomeShowsTheBalanceBesideTheGearAndTheMenuOverIt(int width, int height)
    {
        using var w = new SkinWorld(coins: true, width: width, height: height);
        var r = w.Ui.references;
        w.W.Game.AddCoins(37);
        w.Step();
        Assert.True(r.CoinsCounterContainer!.ActiveInHierarchy);
        Assert.Equal("37", r.CoinsCounter!.Text);
        // As used here, corner 0 is the lower left and corner 2 the upper right, in canvas units
        // with Y pointing up.
        Span<Vec2> c = stackalloc Vec2[4];
        r.SettingsBar!.references.SettingsButton!.GetComponent<UiRect>()!.GetCanvasCorners(c);
        float gearRight = c[2].X, gearTop = c[2].Y;
        var pill = r.CoinsCounterContainer.GetComponent<UiRect>()!;
        // The buffer is filled again with the balance's corners; the gear's edges were copied out
        // first.
        pill.GetCanvasCorners(c);
        Assert.True(c[0].X > gearRight, "the balance covers the gear");
        Assert.Equal(gearTop, c[2].Y, 1);
        // The skin menu's own balance sits over the home's, and both follow a purchase.
        w.OpenMenu();
        w.Step(20);
        Span<Vec2> m = stackalloc Vec2[4];
        w.Carousel.CoinsCounterContainer!.GetComponent<UiRect>()!.GetCanvasCorners(m);
        // c still holds the home balance's corners, so the two balances have to share their lower
        // left corner exactly.
        Assert.Equal(c[0], m[0]);
        Assert.Equal("37", w.Carousel.CoinsCounter!.Text);
        w.W.Game.SpendCoins(7);
        // 37 - 7 = 30, read without stepping a frame: the label changes as the coins are spent.
        Assert.Equal("30", r.CoinsCounter.Text);
    }
}
