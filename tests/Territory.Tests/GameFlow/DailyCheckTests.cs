/*
 * Checks the counting of days on which a player returns, and beside it the migration of the launch
 * marker and the translation of window state into focus and pause callbacks. The daily tests build
 * an AchievementWorld whose clock starts at noon on 12/23/2026, move that clock, set off a check
 * directly or through a scene callback, and read the count and the stored mark. A check compares
 * the clock with the mark and then moves the mark to now, so each result depends on the check
 * before it.
 */
using System.Globalization;
using Territory.GameFlow;
using Territory.Progression;
using Territory.Tests.Progression;
using K = Territory.Progression.Ko_AchievementKeys;

namespace Territory.Tests.GameFlow;

/// <summary>
/// PlayerPrefs.Store is static and tests here replace it. Classes that share a collection do not
/// run in parallel, so they cannot swap it under each other.
/// </summary>
[Collection(GlobalState.NAME)]
public class DailyCheckTests
{
    private const string LAST = Ko_PassiveDailyCheck.LAST_CONNECTION;

    /// <summary>The store with a daily check, the clock at noon; the check's own start step has run.</summary>
    private static (AchievementWorld W, Ko_PassiveDailyCheck Check) World(PreferenceStore? prefs = null)
    {
        var w = new AchievementWorld(prefs);
        var check = w.Store.GameObject.AddComponent<Ko_PassiveDailyCheck>();
        // The first check waits for two ends of frame, so these steps must run before a test reads
        // the count or the mark. A test that needs an earlier mark has to put it in prefs
        // beforehand.
        w.Step(3);
        return (w, check);
    }

    private static int Days => PlayerPrefs.GetInt("ConsecutiveDays", 0);

    [Theory]
    [InlineData(null, 0)]                       // first launch
    [InlineData("12/22/2026 11:00:00", 1)]      // 25 hours away
    [InlineData("12/22/2026 12:00:00", 0)]      // exactly a day: not more than a day
    [InlineData("12/22/2026 13:00:00", 0)]      // 23 hours
    [InlineData("12/01/2025 08:30:00", 1)]      // a year: still one return
    [InlineData("12/24/2026 12:00:00", 0)]      // from the future (the clock went back)
    [InlineData("23.12.2026 11:00", 0)]         // unreadable: counts as absent
    [InlineData("", 0)]
    public void TheStartCheckCountsAReturnAfterMoreThanADayAndMovesTheMarkToNow(string? stored, int days)
    {
        var prefs = new PreferenceStore();
        // For null the key is left out altogether, which is the state of a first launch.
        if (stored != null) prefs.SetString(LAST, stored);
        using var log = new LogCapture();
        var (w, _) = World(prefs);
        using (w)
        {
            Assert.Equal(days, Days);
            Assert.Equal("12/23/2026 12:00:00", PlayerPrefs.GetString(LAST));
            // A stored text that does not parse must be logged once under its key, while a missing
            // key stays silent. The check then goes on as if there had been no mark.
            bool unreadable = stored != null && !Ko_PassiveDailyCheck.TryParse(stored, out _);
            Assert.Equal(unreadable ? 1 : 0, log.Lines.Count(l => l.Text.Contains(LAST)));
        }
    }

    [Fact]
    public void TheFirstCheckWaitsForTwoEndsOfFrame()
    {
        var prefs = new PreferenceStore();
        prefs.SetString(LAST, "12/20/2026 12:00:00");
        using var w = new AchievementWorld(prefs);
        w.Store.GameObject.AddComponent<Ko_PassiveDailyCheck>();
        w.Scene.Update(1f / 60f); // its start step: the first wait begins
        w.Scene.EndFrame();
        Assert.Equal(0, Days);
        w.Scene.Update(1f / 60f);
        // The second update alone changes nothing: the count is made at the end of that frame.
        Assert.Equal(0, Days);
        w.Scene.EndFrame();
        Assert.Equal(1, Days);
    }

    [Fact]
    public void TwoChecksSecondsApartAfterALongAbsenceCountOnce()
    {
        var (w, check) = World();
        using (w)
        {
            w.Clock.Advance(TimeSpan.FromDays(3));
            // This check counts the three days as one return and moves the mark, so the next one
            // sees a gap of only 4 seconds.
            check.CheckDailyReward();
            w.Clock.Advance(TimeSpan.FromSeconds(4));
            check.CheckDailyReward();
            Assert.Equal(1, Days);
        }
    }

    [Fact]
    public void APlayerWhoComesBackEvery23HoursNeverCounts()
    {
        var (w, _) = World();
        using (w)
        {
            // Each resume moves the mark, so the gaps never add up: 138 hours pass in six rounds
            // and none counts. The 25 hours afterwards are measured from the last resume.
            for (int i = 0; i < 6; i++)
            {
                w.Scene.SendApplicationPause(true);
                w.Clock.Advance(TimeSpan.FromHours(23));
                w.Scene.SendApplicationPause(false);
            }
            Assert.Equal(0, Days);
            w.Clock.Advance(TimeSpan.FromHours(25));
            w.Scene.SendApplicationFocus(true);
            Assert.Equal(1, Days);
        }
    }

    /// <summary>
    /// Two days have passed in each row, so the count shows whether the callback ran a check at
    /// all: gaining the focus and resuming do, losing the focus and pausing do not.
    /// </summary>
    [Theory]
    [InlineData("focus", true, 1)]
    [InlineData("focus", false, 0)]
    [InlineData("pause", false, 1)]
    [InlineData("pause", true, 0)]
    public void GainingTheFocusOrResumingChecks(string callback, bool flag, int days)
    {
        var (w, _) = World();
        using (w)
        {
            w.Clock.Advance(TimeSpan.FromDays(2));
            if (callback == "focus") w.Scene.SendApplicationFocus(flag);
            else w.Scene.SendApplicationPause(flag);
            Assert.Equal(days, Days);
        }
    }

    [Fact]
    public void QuittingWritesTheMomentAndTheNextRunCountsFromIt()
    {
        var (w, _) = World();
        using (w)
        {
            w.Clock.Advance(TimeSpan.FromHours(5));
            w.Restart(); // quit at 17:00, start again at once
            Assert.Equal("12/23/2026 17:00:00", PlayerPrefs.GetString(LAST));
            w.Store.GameObject.AddComponent<Ko_PassiveDailyCheck>();
            // The clock moves before the new check takes its first step, so that step finds a gap
            // of 24.5 hours since the quit at 17:00.
            w.Clock.Advance(TimeSpan.FromHours(24.5));
            w.Step(3);
            Assert.Equal(1, Days);
        }
    }

    [Fact]
    public void WithAchievementsOffAReturnMovesTheMarkButCountsNothing()
    {
        var (w, check) = World();
        using (w)
        {
            w.Game.EnableAchievements = false;
            w.Clock.Advance(TimeSpan.FromDays(2));
            check.CheckDailyReward();
            Assert.Equal(0, Days);
            // The mark still moves by the two days, so this absence is not left over for a later
            // check to count.
            Assert.Equal("12/25/2026 12:00:00", PlayerPrefs.GetString(LAST));
        }
    }

    /// <summary>A machine locale: the game runs with invariant globalization, so locales are made by hand.</summary>
    private static CultureInfo Locale(string shortDate, string longTime, string dateSeparator)
    {
        // The invariant culture is read-only, and its clone can be written to.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.DateTimeFormat.ShortDatePattern = shortDate;
        c.DateTimeFormat.LongTimePattern = longTime;
        c.DateTimeFormat.DateSeparator = dateSeparator;
        return c;
    }

    [Theory]
    [InlineData("dd.MM.yyyy", "HH:mm:ss", ".", "yyyy/MM/dd", "h:mm:ss tt", "/")]
    [InlineData("d/M/yyyy", "H.mm.ss", "/", "MM-dd-yyyy", "HH:mm", "-")]
    public void AMarkWrittenOnOneLocaleReadsBackOnAnother(string d1, string t1, string s1, string d2, string t2, string s2)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Day 4 and month 3 could be swapped unnoticed by a parser, and 21:05:09 needs both
            // the 24-hour clock and the seconds, so a mark that followed the locale's patterns
            // would come back as another moment.
            var moment = new DateTime(2026, 3, 4, 21, 5, 9, DateTimeKind.Utc);
            CultureInfo.CurrentCulture = Locale(d1, t1, s1);
            string text = Ko_PassiveDailyCheck.Format(moment);
            // The culture changes between writing and reading, as if the same store were opened on
            // another machine.
            CultureInfo.CurrentCulture = Locale(d2, t2, s2);
            Assert.True(Ko_PassiveDailyCheck.TryParse(text, out var back));
            Assert.Equal(moment, back);
            Assert.Equal(DateTimeKind.Utc, back.Kind);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void TheMigrationTurnsTheOldMarkerIntoTheLaunchCountOnce(bool marker, int count)
    {
        var prefs = new PreferenceStore();
        if (marker) prefs.SetInt(Ko_Migration.FIRST_LAUNCH, 1);
        var previous = PlayerPrefs.Store;
        PlayerPrefs.Store = prefs;
        try
        {
            // All three starts share one store. Only the first may turn the marker into 2; the
            // later ones must leave alone whatever the counter has become.
            for (int start = 0; start < 3; start++)
            {
                var scene = new Scene(1);
                // No step is run before the checks, so the migration has to be finished when the
                // component has been added.
                new GameObject(scene, "Managers").AddComponent<Ko_Migration>();
                Assert.Equal(count, prefs.GetInt(Ko_Migration.APP_LAUNCH_COUNT, 0));
                Assert.False(prefs.HasKey(Ko_Migration.FIRST_LAUNCH));
                if (marker) prefs.SetInt(Ko_Migration.APP_LAUNCH_COUNT, 7 + start); // the publisher's counter moves on
                // Sets what the next start must find: with a marker the expected values run 2, 7,
                // 8, and without one they stay 0.
                count = prefs.GetInt(Ko_Migration.APP_LAUNCH_COUNT, 0);
                scene.Clear();
            }
        }
        finally { PlayerPrefs.Store = previous; }
    }

    /// <summary>
    /// Writes down the callbacks in the order they arrive, so a test can compare the order as well
    /// as the number.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnApplicationFocus(bool focused) => Events.Add(focused ? "focus" : "blur");
        protected internal override void OnApplicationPause(bool paused) => Events.Add(paused ? "pause" : "resume");
    }

    /// <summary>
    /// Losing the focus also pauses and regaining it resumes, with the focus callback first each
    /// time. A pause already in force is not sent again, which is why the minimise in the last row
    /// adds nothing.
    /// </summary>
    [Theory]
    [InlineData("ff,ff", "")]                                   // nothing changes: nothing is sent
    [InlineData("ff,tf,ff", "blur pause focus resume")]         // focus lost and regained
    [InlineData("ff,tt,tt,ff", "blur pause focus resume")]      // minimised (which also takes the focus), restored
    [InlineData("ff,ft,ff", "pause resume")]                    // minimised while keeping the focus
    [InlineData("ff,tf,tt,tf,ff", "blur pause focus resume")]   // a minimise while unfocused pauses nothing more
    public void TheWindowsFocusAndMinimiseBecomeFocusAndPauseCallbacks(string frames, string expected)
    {
        var scene = new Scene(1);
        var rec = new GameObject(scene, "r").AddComponent<Recorder>();
        var events = new WindowEvents();
        // Each frame is two letters, and they read differently: an f in first place means the
        // window has the focus, a t in second place that it is minimised. So "tf" is a visible
        // window without the focus.
        foreach (var f in frames.Split(','))
            events.Observe(scene, focused: f[0] == 'f', minimised: f[1] == 't');
        Assert.Equal(expected, string.Join(' ', rec.Events));
    }
}
