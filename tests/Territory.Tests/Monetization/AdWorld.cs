using System.Globalization;
using Territory.Monetization;
using Territory.Tests.Match;

namespace Territory.Tests.Monetization;

/// <summary>A small world with the screens and the advertising components: the game's own advertising service
/// (no failed loads unless asked), the remote values from a file of the test, and the ad breaks.</summary>
public sealed class AdWorld : IDisposable
{
    private readonly TempDir _dir = new();
    public MatchWorld W { get; }
    public MediationService Ads { get; }
    public AdManagerV2 Manager { get; }
    public SecureAdManagerNew Secure { get; }
    public ClickAds? Clicks { get; }
    public LogCapture Log { get; } = new();

    public AdWorld(long adSec = 3, MediationSettings? settings = null, bool clickAds = true, string? remoteDocument = null,
        Action<SecureAdManagerNew>? configure = null)
    {
        File.WriteAllText(System.IO.Path.Combine(_dir.Path, "remote_config.json"), remoteDocument ??
            string.Create(CultureInfo.InvariantCulture, $$"""{"Draw_AdSec": {{adSec}}, "Draw_isnetworkpenal": false}"""));
        W = new MatchWorld(screens: true);
        Ads = MediationService.Create(W.Scene, settings ?? new MediationSettings { NoFillRate = 0f });
        var managers = W.Game.GameObject;
        Manager = managers.AddComponent<AdManagerV2>();
        Secure = managers.AddComponent<SecureAdManagerNew>();
        Secure.AssetsFolder = _dir.Path;
        configure?.Invoke(Secure);
        if (clickAds) Clicks = managers.AddComponent<ClickAds>();
        // Initialisation and the first loads take under two seconds.
        W.Step(120);
    }

    public string Folder => _dir.Path;

    public int Lines(string text) => Log.Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs until the advertisement on screen can be closed without loss, then closes it.</summary>
    public void WatchToTheEnd()
    {
        Assert.NotNull(Ads.Showing);
        for (int f = 0; f < 1200 && !Ads.CanCloseFreely; f++) W.Step();
        Assert.True(Ads.CanCloseFreely);
        Ads.PressClose();
        W.Step();
    }

    /// <summary>Lets <paramref name="minutes"/> of game time pass in frames of <paramref name="frameSeconds"/>.</summary>
    public void PlayFor(double minutes, float frameSeconds = 1f)
    {
        W.Scene.Time.TimeScale = frameSeconds * 60f;
        int frames = (int)Math.Ceiling(minutes * 60.0 / frameSeconds);
        for (int f = 0; f < frames; f++) W.Step();
        W.Scene.Time.TimeScale = 1f;
    }

    public void Dispose()
    {
        W.Dispose();
        Log.Dispose();
        _dir.Dispose();
    }
}
