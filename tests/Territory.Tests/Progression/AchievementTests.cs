/*
 * Tests how numbers become validated achievements and unlocked skins. Each test builds an
 * AchievementWorld from template achievements and writes numbers through its Store. A setter keeps
 * the number, then triggers the event named after the key on Ko_AchievementManager; the
 * achievements listening there compare the number with their objective. On success they write a
 * date under their id plus "_v" and a key for the skin, both into PlayerPrefs. Persistent numbers
 * survive a restart, temporary ones do not.
 */
using Territory.Progression;
using System.Globalization;
using K = Territory.Progression.Ko_AchievementKeys;
using static Territory.Tests.Progression.AchievementWorld;

namespace Territory.Tests.Progression;

/// <summary>
/// PlayerPrefs and the event bus are reached through static members, so these tests must not run
/// beside others that use them.
/// </summary>
[Collection(GlobalState.NAME)]
public class AchievementTests
{
    /// <summary>
    /// Owning a skin means that its key exists; the stored value plays no part.
    /// </summary>
    private static bool Owns(string skin) => PlayerPrefs.HasKey("UNLOCKED_SKIN_" + skin);

    /// <summary>
    /// The objective is in whole percent and the score in hundredths, so a goal of 30 is reached at
    /// 3000. A score of 1250 reads 12,50% and is 1250 / 3000 = 0.4167 of the way.
    /// </summary>
    [Theory]
    [InlineData(2999, false, "29,99%", 0.9997f)]
    [InlineData(3000, true, "30,00%", 1f)]
    [InlineData(1250, false, "12,50%", 0.4167f)]
    public void AShareAchievementCountsInHundredthsOfAPercent(int gameScore, bool validated, string text, float percent)
    {
        using var w = new AchievementWorld(Make<Ko_MapXpc>(30, "UFO", K.GameScore));
        w.Store.SetPersistentData(K.GameScore, gameScore, true);
        var a = w.Get<Ko_MapXpc>();
        Assert.Equal(validated, a.IsValidated());
        Assert.Equal(validated, Owns("UFO"));
        Assert.Equal(text, a.GetStringCurrentState());
        Assert.Equal(percent, a.GetPercent(), 3);
    }

    [Fact]
    public void AValidatedShareAchievementStaysFullWhenTheBestIsDeletedLater()
    {
        using var w = new AchievementWorld(Make<Ko_MapXpc>(30, "UFO", K.GameScore));
        w.Store.SetPersistentData(K.GameScore, 3500, true);
        w.Store.DeletePersistentData(K.GameScore);
        var a = w.Get<Ko_MapXpc>();
        // Once validated, the share is reported as full without regard to the number, which is now
        // gone.
        Assert.Equal(1f, a.GetPercent());
        Assert.True(a.IsValid());
        Assert.Equal("0,00%", a.GetStringCurrentState()); // the text reads the number itself
    }

    [Fact]
    public void ASmallerValueWithBestKeepsTheStoredOneButStillTriggers()
    {
        var prefs = new PreferenceStore();
        // Written straight into the store before the world exists, so no event is triggered for
        // it. That is why the achievement is still open below, although 5 is already past its goal
        // of 4.
        prefs.SetInt("Kill", 5); // from an earlier version, before this achievement existed
        using var w = new AchievementWorld(prefs, Make<Ko_KillXPlayer>(4, "ROBOT", K.Kill));
        int heard = 0;
        Ko_AchievementManager.StartListening("Kill", () => heard++);
        Assert.False(w.Get<Ko_KillXPlayer>().IsValidated());
        // 3 is less than 5, so the stored number stays, but the event is triggered all the same.
        // The achievement then reads 5, not 3, and validates.
        w.Store.SetPersistentData(K.Kill, 3, true);
        Assert.Equal(5, w.Store.GetData(K.Kill));
        Assert.Equal(1, heard);
        Assert.True(w.Get<Ko_KillXPlayer>().IsValidated());
        w.Store.SetPersistentData(K.Kill, 2, false); // without best the value is simply stored
        Assert.Equal(2, w.Store.GetData(K.Kill));
    }

    /// <summary>The state text of each kind: the plain texts show the objective once validated, the texts that
    /// read their number keep showing it.</summary>
    [Theory]
    [InlineData(typeof(Ko_KillXPlayer), K.Kill, 3, 7, "3")]
    [InlineData(typeof(Ko_KillXPlayer), K.Kill, 30, 7, "7")]
    [InlineData(typeof(Ko_Revive), K.Revive, 9, 2, "2")]
    [InlineData(typeof(Ko_Multikill), K.Multikill, 2, 4, "4")]
    [InlineData(typeof(Ko_TimeOutsideZone), K.SecondsOutsideZone, 20, 45, "45s")]
    [InlineData(typeof(Ko_TimeOutsideZone), K.SecondsOutsideZone, 60, 45, "45s")]
    [InlineData(typeof(Ko_ConsecutiveDays), K.ConsecutiveDays, 7, 3, "3d")]
    [InlineData(typeof(Ko_ConsecutiveDays), K.ConsecutiveDays, 2, 3, "3d")]
    [InlineData(typeof(Ko_MapXpc), K.GameScore, 10, 1250, "12,50%")]
    [InlineData(typeof(Ko_PacificMapXpc), K.PacificScore, 25, 1250, "12,50%")]
    public void StateTexts(Type kind, K key, int objective, int value, string text)
    {
        // The kind is only known at run time, so each achievement class needs a constructor
        // without parameters.
        var template = (Ko_Achievement)Activator.CreateInstance(kind)!;
        template.objective = objective;
        template.keysToUse = new() { key };
        using var w = new AchievementWorld(template);
        w.Store.SetPersistentData(key, value, true);
        var a = w.Store.achievements[0];
        Assert.Equal(text, a.GetStringCurrentState());
        // The id is the class name plus the objective, such as Ko_Revive9. Two achievements of one
        // class with the same objective would therefore share an id.
        Assert.Equal(kind.Name + objective.ToString(CultureInfo.InvariantCulture), a.achievementId);
    }

    /// <summary>
    /// Counts validations so that a second one for the same achievement shows up, which IsValidated
    /// alone could not reveal.
    /// </summary>
    private sealed class CountingKills : Ko_KillXPlayer
    {
        /// <summary>
        /// Static, so it adds up both achievements of the test and has to be set to zero before
        /// use.
        /// </summary>
        public static int Validations;
        public override void OnValidation() { Validations++; base.OnValidation(); }
    }

    [Fact]
    public void TwoAchievementsOnOneKeyValidateAtTheirOwnTimeOnceEach()
    {
        CountingKills.Validations = 0;
        using var w = new AchievementWorld(
            new CountingKills { objective = 10, unlockableSkinId = "MUSHROOM", keysToUse = { K.Kill } },
            new CountingKills { objective = 50, unlockableSkinId = "PENGUIN", keysToUse = { K.Kill } });
        var (ten, fifty) = (w.Store.achievements[0], w.Store.achievements[1]);
        // 10 validates the first achievement and 50 the second. 30, 60 and 70 also trigger the
        // event, but must not validate again what is already done, so the total stays at 1 and
        // then at 2.
        var steps = new (int Kills, bool Ten, bool Fifty, int Validations)[]
        {
            (9, false, false, 0), (10, true, false, 1), (30, true, false, 1), (50, true, true, 2), (60, true, true, 2), (70, true, true, 2),
        };
        foreach (var (kills, tenDone, fiftyDone, validations) in steps)
        {
            w.Store.SetPersistentData(K.Kill, kills, true);
            Assert.Equal((tenDone, fiftyDone, validations), (ten.IsValidated(), fifty.IsValidated(), CountingKills.Validations));
        }
        Assert.True(Owns("MUSHROOM") && Owns("PENGUIN"));
        // The key holds the UTC date of validation in the short date form of the machine.
        Assert.Equal(NOON.ToString("d", CultureInfo.CurrentCulture), PlayerPrefs.GetString("CountingKills10_v"));
    }

    [Fact]
    public void TheValidationDateIsTheUtcDay()
    {
        using var w = new AchievementWorld(Make<Ko_Revive>(1, "SNOWMAN", K.Revive));
        // One second before midnight UTC: in a time zone east of it the local date is already 1
        // January, so a local date would fail there.
        w.Clock.Set(new DateTime(2026, 12, 31, 23, 59, 59, DateTimeKind.Utc));
        w.Store.IncrementPersistentData(K.Revive, 1);
        Assert.Equal(new DateTime(2026, 12, 31).ToString("d", CultureInfo.CurrentCulture), PlayerPrefs.GetString("Ko_Revive1_v"));
    }

    [Fact]
    public void ARestartKeepsValidationsNumbersAndSkinsAndForgetsTheKingslayer()
    {
        using var w = new AchievementWorld(Make<Ko_Kingslayer>(1, "STAR", K.Kingslayer), Make<Ko_KillXPlayer>(5, "DONUT", K.Kill));
        // Temporary data triggers the event as well, so this validates at once without a stored
        // number.
        w.Store.SetTemporaryData(K.Kingslayer, 1);
        w.Store.SetPersistentData(K.Kill, 3, true);
        Assert.True(w.Get<Ko_Kingslayer>().IsValidated());
        w.Restart();
        Assert.Equal(0, w.Store.GetData(K.Kingslayer));
        Assert.Empty(w.Store.TemporaryDataStore);
        Assert.True(w.Get<Ko_Kingslayer>().IsValidated());
        // The number is 0 after the restart, yet the text shows the objective because the
        // validation was kept.
        Assert.Equal("1", w.Get<Ko_Kingslayer>().GetStringCurrentState());
        Assert.True(Owns("STAR"));
        Assert.Equal(3, w.Store.GetData(K.Kill));
        w.Store.SetPersistentData(K.Kill, 5, true); // the count goes on from the stored number
        Assert.True(w.Get<Ko_KillXPlayer>().IsValidated());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)] // a maps game turns the store off even with the switch on
    public void WithAchievementsOffTheSettersDoNothingAtAll(bool switchOn, bool mapsGame)
    {
        using var w = new AchievementWorld(Make<Ko_KillXPlayer>(1, "PYRAMID", K.Kill), Make<Ko_Kingslayer>(1, "STAR", K.Kingslayer),
            Make<Ko_Revive>(1, "SNOWMAN", K.Revive));
        w.Game.EnableAchievements = switchOn;
        w.Game.IsMapsGame = mapsGame;
        int heard = 0;
        // These listeners sit directly on the bus, so they would hear an event even if no
        // achievement validated.
        foreach (var k in new[] { "Kill", "Kingslayer", "Revive" }) Ko_AchievementManager.StartListening(k, () => heard++);
        w.Store.SetPersistentData(K.Kill, 4, true);
        w.Store.IncrementPersistentData(K.Revive, 1);
        w.Store.SetTemporaryData(K.Kingslayer, 1);
        w.Store.IncrementTemporaryData(K.Kingslayer, 1);
        Assert.Equal(0, heard);
        // The persistent setters must not even store their numbers, or a later event could
        // validate from them.
        Assert.False(PlayerPrefs.HasKey("Kill") || PlayerPrefs.HasKey("Revive"));
        Assert.Empty(w.Store.TemporaryDataStore);
        // Nothing was kept for later: turning the store on validates nothing until new numbers come.
        (w.Game.EnableAchievements, w.Game.IsMapsGame) = (true, false);
        w.Step(5);
        Assert.Equal(0, w.Store.ValidatedCount);
        // Reaches the goal of 1 for Kill only. The other two achievements stay open because their
        // earlier numbers were dropped, so the count is 1 and not 3.
        w.Store.SetPersistentData(K.Kill, 1, true);
        Assert.Equal(1, w.Store.ValidatedCount);
    }

    [Fact]
    public void TheBusCallsListenersInTheOrderAddedAndForgetsRemovedOnes()
    {
        using var w = new AchievementWorld();
        var heard = new List<string>();
        Action a = () => heard.Add("a"), b = () => heard.Add("b"), c = () => heard.Add("c");
        Ko_AchievementManager.StartListening("Revive", b);
        Ko_AchievementManager.StartListening("Revive", a);
        Ko_AchievementManager.StartListening("Revive", c);
        Ko_AchievementManager.StopListening("Revive", a);
        // Removing from or triggering an event that nobody listens to must pass without an
        // exception.
        Ko_AchievementManager.StopListening("Nobody", a);
        Ko_AchievementManager.TriggerEvent("Nobody");
        // Each increment triggers once, so two of them give two rounds of b and c, and the number
        // becomes 2 + 3 = 5.
        w.Store.IncrementPersistentData(K.Revive, 2);
        w.Store.IncrementPersistentData(K.Revive, 3);
        Assert.Equal(new[] { "b", "c", "b", "c" }, heard);
        Assert.Equal(5, w.Store.GetData(K.Revive));
        // The temporary count starts from zero and not from the stored 5, so it becomes 1. GetData
        // prefers it until it is deleted, and then returns the untouched 5.
        w.Store.IncrementTemporaryData(K.Revive, 1); // a run's value shadows the stored one
        Assert.Equal(1, w.Store.GetData(K.Revive));
        w.Store.DeleteTemporaryData(K.Revive);
        Assert.Equal(5, w.Store.GetData(K.Revive));
    }

    [Fact]
    public void AnAchievementSwitchedOffStopsListening()
    {
        using var w = new AchievementWorld(Make<Ko_KillXPlayer>(1, "PYRAMID", K.Kill));
        var a = w.Get<Ko_KillXPlayer>();
        // While the object is inactive the number is still stored, but the achievement does not
        // react to the event.
        a.GameObject.SetActive(false);
        w.Store.SetPersistentData(K.Kill, 3, true);
        Assert.False(a.IsValidated());
        a.GameObject.SetActive(true);
        // The same 3 again: the stored number does not change, but the setter triggers the event
        // that the achievement missed.
        w.Store.SetPersistentData(K.Kill, 3, true);
        Assert.True(a.IsValidated());
    }

    /// <summary>
    /// {X} brings its own blank, so descriptions are written without one before it. 1500 becomes "1
    /// 500" with the blank inside and none in front, while 50 becomes " 50". Each {X} in the text
    /// is replaced.
    /// </summary>
    [Theory]
    [InlineData(1500, "Take out{X} rivals", "Take out1 500 rivals")]
    [InlineData(50, "Take out{X} rivals", "Take out 50 rivals")]
    [InlineData(5, "{X} and{X}", " 5 and 5")]
    [InlineData(12345, "No objective here", "No objective here")]
    public void TheObjectiveIsWrittenWithABlankBeforeTheLastThreeDigits(int objective, string description, string shown)
    {
        using var w = new AchievementWorld(new Ko_KillXPlayer { objective = objective, description = description, keysToUse = { K.Kill } });
        Assert.Equal(shown, w.Get<Ko_KillXPlayer>().GetDescription());
    }

    [Fact]
    public void ASkinFindsTheFirstAchievementThatUnlocksIt()
    {
        using var w = new AchievementWorld(Make<Ko_KillXPlayer>(1, "PYRAMID", K.Kill), Make<Ko_Revive>(1, "PYRAMID", K.Revive),
            Make<Ko_MapXpc>(5, "ROCKET", K.GameScore));
        // Two achievements unlock PYRAMID; the earlier one in the list is returned.
        Assert.IsType<Ko_KillXPlayer>(Ko_AchievementManager.GetAchievementForSkin("PYRAMID"));
        Assert.Same(Ko_AchievementManager.GetAchievementForSkin("ROCKET"), Ko_AchievementManager.instance!.GetAchievementForSkin("ROCKET"));
        // A skin that no achievement unlocks gives null, which callers have to expect.
        Assert.Null(Ko_AchievementManager.GetAchievementForSkin("CUBE"));
        w.Store.SetPersistentData(K.GameScore, 250, true);
        var rocket = Ko_AchievementManager.GetAchievementForSkin("ROCKET")!;
        // The goal of 5 percent is 500 hundredths, so 250 is half of it.
        Assert.Equal(0.5f, rocket.GetPercent());
        Assert.Equal("2,50%", rocket.GetStringCurrentState());
    }

    [Fact]
    public void AnAchievementForASkinNobodyHasValidatesAndUnlocksNothingElse()
    {
        using var w = new AchievementWorld(Make<Ko_KillXPlayer>(1, "", K.Kill));
        int before = w.Prefs.Count;
        w.Store.SetPersistentData(K.Kill, 1, true);
        Assert.True(w.Get<Ko_KillXPlayer>().IsValidated());
        // The two new keys are Kill and Ko_KillXPlayer1_v; an unlocked skin would have added a
        // third.
        Assert.Equal(before + 2, w.Prefs.Count); // the number and the validation, no skin
    }
}
