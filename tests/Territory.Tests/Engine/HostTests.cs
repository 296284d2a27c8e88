/*
 * Tests the program from its command line to its headless report. Option tests call
 * GameOptions.Parse directly, and the others build a GameApp or go through HeadlessRuns and read
 * the result's frames, exceptions, extra figures and allocation counts. Runs with the same seed
 * must give equal figures. The last test swaps the game for a component with a known allocation
 * pattern, so that the report's numbers can be worked out by hand.
 */
using Territory.GameFlow;

namespace Territory.Tests.Engine;

/// <summary>
/// The tests here that build an app touch the static PlayerPrefs.Store. Classes in one xUnit
/// collection do not run in parallel with each other, which keeps others in this collection from
/// changing it meanwhile.
/// </summary>
[Collection(GlobalState.NAME)]
public class HostTests
{
    /// <summary>
    /// Covers an unknown option, missing values, numbers out of range or not finite, a seed too
    /// large for an int, a refused size and an unknown demo.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--prefs-dir")]
    [InlineData("--size", "10x10")]
    [InlineData("--demo", "nothing")]
    public void BadOptionsAreRefusedWithAMessage(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void GoodOptionsParse()
    {
        // Both "--key=value" and "--key value" are accepted, and "-7" after --seed is read as its
        // value, not as another option.
        var o = GameOptions.Parse(new[] { "--headless", "--seconds=2.5", "--seed", "-7", "--prefs-dir", "p", "--size", "720x1280" }, out _)!;
        Assert.True(o.Headless);
        Assert.Equal(2.5f, o.Seconds);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("p", o.ResolvePrefsDir());
        Assert.Equal((720, 1280), (o.Width, o.Height));
    }

    [Fact]
    public void AHeadlessMatchReplaysAndReportsItsFigures()
    {
        var a = HeadlessRuns.Run(40f, "--play", "--seed", "7");
        var b = HeadlessRuns.Run(40f, "--play", "--seed", "7");
        Assert.Equal(0, a.Exceptions);
        foreach (var key in new[] { "captures", "cuts", "kills", "deaths", "competitors_alive", "max_share", "excursions", "self_burns" })
            Assert.True(a.Extra.ContainsKey(key), key);
        Assert.True(a.Extra["captures"] > 0);
        Assert.True(a.Extra["competitors_alive"] > 5);
        Assert.Equal(a.Extra, b.Extra);
    }

    [Fact]
    public void AHeadlessRunReplaysExactlyFromItsSeed()
    {
        using var dir = new TempDir();
        string Run(int seed)
        {
            var o = GameOptions.Parse(new[] { "--headless", "--seed", seed.ToString(), "--prefs-dir", dir.Path, "--data-dir", dir.Path }, out _)!;
            var app = new GameApp(o, GameSceneBuilder.Build);
            var r = HeadlessHost.Run(app, 3f);
            // Three seconds make 180 frames, so the run steps at 60 frames a second.
            Assert.Equal(180, r.Frames);
            Assert.Equal(0, r.Exceptions);
            Assert.Contains("\"alloc_bytes_per_frame\"", r.ToJson());
            return string.Join(",", r.Extra.Select(kv => $"{kv.Key}={kv.Value}"));
        }
        var previous = PlayerPrefs.Store;
        try
        {
            Assert.Equal(Run(1), Run(1));
            // Without this check, figures that ignored the seed would pass the replay test too.
            Assert.NotEqual(Run(1), Run(2));
        }
        finally { PlayerPrefs.Store = previous; }
    }
    /// <summary>Marks its cycle over on frame 30, allocates a kilobyte on each of ten later frames, and makes an
    /// object with 100 kB of garbage on each of five frames after those.</summary>
    private sealed class CycleThenGarbage : Component, HeadlessHost.IWarmUpMark
    {
        /// <summary>
        /// A static field keeps the newest array reachable, so the allocation has a visible use.
        /// </summary>
        public static object? Kept;
        private int _frame;
        public bool WarmedUp => _frame >= 30;

        protected internal override void Update()
        {
            _frame++;
            // Ten frames, 61 to 70, make 10,000 bytes of array data; frames 81 to 85 below make
            // 500,000 and an object each.
            if (_frame is > 60 and <= 70) Kept = new byte[1000];
            if (_frame is > 80 and <= 85)
            {
                Kept = new byte[100_000];
                _ = new GameObject(Scene, "born");
            }
        }
    }

    [Fact]
    public void AllocationsAreCountedFromTheFrameAfterTheFirstCycleAndQuietFramesApart()
    {
        using var dir = new TempDir();
        var o = GameOptions.Parse(new[] { "--headless", "--prefs-dir", dir.Path, "--data-dir", dir.Path }, out _)!;
        var previous = PlayerPrefs.Store;
        try
        {
            var app = new GameApp(o, (s, _) => new GameObject(s, "cycle").AddComponent<CycleThenGarbage>());
            var r = HeadlessHost.Run(app, 4f);
            Assert.Equal(30, r.AllocFromFrame);
            // The bounds are loose because the engine and runtime may allocate in other frames as
            // well.
            Assert.InRange(r.AllocatingFrames, 10, r.Frames - r.AllocFromFrame);
            Assert.True(r.AllocBytesPerFrame * (r.Frames - r.AllocFromFrame) >= 10 * 1000, r.ToJson());
            Assert.Contains("\"alloc_from_frame\": 30", r.ToJson());
            // The five frames that made an object are not quiet; their garbage is not in the quiet figure.
            Assert.Equal(r.Frames - r.AllocFromFrame - 5, r.QuietFrames);
            double quietBytes = r.AllocBytesPerQuietFrame * r.QuietFrames;
            // The upper limit is below what a single 100 kB frame would add to the quiet 10,000
            // bytes, so one object-making frame counted as quiet fails the test.
            Assert.InRange(quietBytes, 10 * 1000, 100_000);
            Assert.True(r.AllocBytesPerFrame * (r.Frames - r.AllocFromFrame) >= 500_000, r.ToJson());
        }
        finally { PlayerPrefs.Store = previous; }
    }
}
