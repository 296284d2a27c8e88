/*
 * Checks how values travel from a JSON document to the static ad settings, and what a failed fetch
 * leaves behind. Building an AdWorld already runs one fetch, so those tests prepare the document,
 * address or service beforehand and then read SecureAdManagerNew's static fields, the captured log
 * and the break clock. Other tests drive RemoteConfigService directly, where the order is fetch,
 * activate, read, and a replaced Clock makes waiting times exact. AssertLoaded and AssertFailed
 * hold the outcomes the world tests share.
 */
using Territory.Monetization;

namespace Territory.Tests.Monetization;

[Collection(GlobalState.NAME)]
public class RemoteConfigTests
{
    /// <summary>
    /// Both values differ from the shipped file's 4 and false, so finding 7 and true shows they
    /// came from this document.
    /// </summary>
    private const string GOOD = """{"Draw_AdSec": 7, "Draw_isnetworkpenal": true}""";

    private static void AssertLoaded(AdWorld a, long adSec)
    {
        Assert.True(SecureAdManagerNew.getdata);
        Assert.Equal(adSec, SecureAdManagerNew.AdSec);
        Assert.True(a.Secure.IsnetworkPenal);
        Assert.Equal(1, a.Lines("Fetch completed successfully!"));
        Assert.Equal(1, a.Lines("Remote data loaded and ready (last fetch time "));
        Assert.Equal(1, a.Lines("GetData"));
        Assert.True(a.Clicks!.loop);
    }

    /// <summary>The texts a failed fetch leaves, and the ad-break clock that never starts.</summary>
    private static void AssertFailed(AdWorld a, string cause)
    {
        Assert.False(SecureAdManagerNew.getdata);
        Assert.Equal(0, SecureAdManagerNew.AdSec);
        Assert.Equal(1, a.Lines("Fetch encountered an error."));
        // A plain failure leaves this text twice. The throttled case further down finds it once,
        // beside a throttle line.
        Assert.Equal(2, a.Lines("Fetch failed for unknown reason"));
        Assert.Equal(0, a.Lines("GetData"));
        Assert.Contains(a.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(cause, StringComparison.Ordinal));
        Assert.False(a.Clicks!.loop);
        a.PlayFor(10);
        Assert.Equal(0, a.Clicks.BreaksRaised);
    }

    [Fact]
    public void TheShippedFileGivesADesktopIntervalAndNoPenalty()
    {
        var values = RemoteConfigService.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "remote_config.json")));
        Assert.Equal(4, new ConfigValue(values["Draw_AdSec"]).LongValue);
        Assert.False(new ConfigValue(values["Draw_isnetworkpenal"]).BooleanValue);
    }

    [Fact]
    public void AFileFetchIsReadOffTheMainThreadAndContinuedOnIt()
    {
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        Action<LogLevel, string>? capture = null;
        using var a = new AdWorld(remoteDocument: GOOD, configure: _ =>
        {
            capture = Log.Sink;
            // The wrapper passes each line on to the earlier sink, so the log still fills for
            // AssertLoaded, and notes the thread that wrote GetData. The lock guards the list in
            // case the sink is called from another thread.
            Log.Sink = (l, t) =>
            {
                capture?.Invoke(l, t);
                if (t == "GetData") lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            };
        });
        Log.Sink = capture;
        AssertLoaded(a, 7);
        // One entry equal to the test's thread id shows that the values were applied once, back on
        // the thread that built the world.
        Assert.Equal(new[] { main }, threads);
    }

    /// <summary>
    /// The rows fail at three depths: the text does not parse, it parses to an array, and the
    /// object holds a list where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{ \"Draw_AdSec\": 3, ", "not valid JSON")]
    [InlineData("[3, false]", "not a JSON object")]
    [InlineData("""{"Draw_AdSec": [3]}""", "Draw_AdSec must be")]
    public void AMalformedFileLeavesTheValuesUnread(string document, string cause)
    {
        using var a = new AdWorld(remoteDocument: document);
        AssertFailed(a, cause);
    }

    [Theory]
    [InlineData("missing", "values.json does not exist")]
    [InlineData("folder", "values.json cannot be read: it is a folder")]
    [InlineData("huge", "values.json cannot be read: it is larger than")]
    public void AFileThatIsNotThereOrNotAReadableDocumentLeavesTheValuesUnread(string kind, string cause)
    {
        using var a = new AdWorld(configure: s =>
        {
            string path = Path.Combine(s.AssetsFolder!, "values.json");
            if (kind == "folder") Directory.CreateDirectory(path);
            // The padding alone is MAX_DOCUMENT_BYTES long and the JSON around it adds 11 bytes.
            // The text is valid JSON, so its size is the sole reason for refusal.
            if (kind == "huge") File.WriteAllText(path, "{\"pad\": \"" + new string('x', RemoteConfigService.MAX_DOCUMENT_BYTES) + "\"}");
            s.DatabaseAddress = "values.json";
        });
        AssertFailed(a, cause);
    }

    /// <summary>
    /// Unlike the list above, a text, negative or fractional interval does not fail the fetch:
    /// getdata turns true, AdSec is 0 and the break loop stays off.
    /// </summary>
    [Theory]
    [InlineData("""{"Draw_AdSec": "soon"}""")]
    [InlineData("""{"Draw_AdSec": -2}""")]
    [InlineData("""{"Draw_AdSec": 2.5}""")]
    public void AWrongIntervalIsReportedAndSwitchesBreaksOff(string document)
    {
        using var a = new AdWorld(remoteDocument: document);
        Assert.True(SecureAdManagerNew.getdata);
        Assert.Equal(0, SecureAdManagerNew.AdSec);
        Assert.Contains(a.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Draw_AdSec must be a whole number"));
        Assert.False(a.Clicks!.loop);
    }

    /// <summary>
    /// A null cause marks the row that must succeed. The 503 row carries a good body, so the status
    /// alone must fail it. The last row gets no answer before the 300 ms timeout, which the message
    /// gives as 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(200, GOOD, null)]
    [InlineData(200, "{ broken", "not valid JSON")]
    [InlineData(503, GOOD, "503")]
    [InlineData(0, "", "no answer within 0.3 s")]
    public void AnHttpFetchReadsTheValuesOrFailsWithItsReason(int status, string body, string? cause)
    {
        using var server = new LocalHttpServer(status, body);
        using var a = new AdWorld(configure: s =>
        {
            s.DatabaseAddress = server.Url;
            s.FetchTimeout = TimeSpan.FromMilliseconds(300);
        });
        Assert.Equal(1, server.Requests);
        if (cause == null) AssertLoaded(a, 7);
        else AssertFailed(a, cause);
    }

    [Fact]
    public async Task AFetchTooSoonAfterTheLastIsThrottledUntilTheIntervalEnds()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "values.json"), GOOD);
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var service = RemoteConfigService.Create("app", "project", "values.json", dir.Path);
        service.Clock = () => now;
        service.MinimumFetchInterval = TimeSpan.FromSeconds(30);
        await service.FetchAsync(TimeSpan.Zero);
        // The first fetch at 12:00:00 bars another until 12:00:30, so the world's fetch at
        // 12:00:10 is throttled and the one at 12:00:35 goes through.
        now = now.AddSeconds(10);

        using var a = new AdWorld(configure: s => s.Service = service);
        Assert.False(SecureAdManagerNew.getdata);
        Assert.Equal(RemoteConfigService.FetchFailureReason.Throttled, service.Info.LastFetchFailureReason);
        Assert.Equal(new DateTime(2026, 1, 1, 12, 0, 30, DateTimeKind.Utc), service.Info.ThrottledEndTime);
        Assert.Equal(1, a.Lines("Fetch throttled until 2026-01-01T12:00:30"));
        Assert.Equal(1, a.Lines("Fetch failed for unknown reason"));

        now = now.AddSeconds(25);
        await service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteConfigService.LastFetchStatus.Success, service.Info.LastFetchStatus);
        Assert.True(await service.ActivateAsync());
        Assert.Equal(7, service.GetValue("Draw_AdSec").LongValue);
    }

    [Fact]
    public async Task ValuesCountOnlyOnceActivatedAndACachedFetchDoesNotGoOut()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "values.json");
        File.WriteAllText(path, GOOD);
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var service = RemoteConfigService.Create("app", "project", "values.json", dir.Path);
        service.Clock = () => now;
        await service.FetchAsync(TimeSpan.Zero);
        Assert.False(service.GetValue("Draw_AdSec").Exists);
        await service.ActivateAsync();
        Assert.Equal(7, service.GetValue("Draw_AdSec").LongValue);
        // The file now says 9, but the last fetch is 5 minutes old and up to an hour is accepted,
        // so 7 must survive another activation.
        File.WriteAllText(path, """{"Draw_AdSec": 9}""");
        now = now.AddMinutes(5);
        await service.FetchAsync(TimeSpan.FromHours(1)); // young enough: no read
        await service.ActivateAsync();
        Assert.Equal(7, service.GetValue("Draw_AdSec").LongValue);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/values.json", "neither a file nor")]
    [InlineData("https://exa mple.org/x", "not a valid web address")]
    public async Task AnAddressOfAnotherKindIsRefused(string address, string cause)
    {
        using var log = new LogCapture();
        var service = RemoteConfigService.Create("app", "project", address);
        // Create accepts the address; the refusal comes from FetchAsync, which both throws and
        // records a failed status.
        var e = await Assert.ThrowsAsync<RemoteConfigException>(() => service.FetchAsync(TimeSpan.Zero));
        Assert.Contains(cause, e.Message);
        Assert.Equal(RemoteConfigService.LastFetchStatus.Failure, service.Info.LastFetchStatus);
    }
}
