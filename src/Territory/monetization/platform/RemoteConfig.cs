using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Territory.Monetization;

/// <summary>A value of the remote configuration, kept as text and read as the type the caller asks for.</summary>
public readonly struct ConfigValue(string? text)
{
    public string StringValue => text ?? "";

    /// <summary>False when the key was absent.</summary>
    public bool Exists => text != null;

    /// <summary>"true"/"1" or "false"/"0"; anything else reads false and <see cref="IsBoolean"/> is false.</summary>
    public bool BooleanValue => text is "true" or "1";
    public bool IsBoolean => text is "true" or "false" or "1" or "0";

    /// <summary>A whole number; anything else reads 0 and <see cref="IsLong"/> is false.</summary>
    public long LongValue => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;
    public bool IsLong => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
}

/// <summary>
/// The game's remote configuration service. It reads a JSON object of values (true/false, numbers, texts) from
/// an address: a file (a relative path is looked up in the game's assets folder) or an http:// or https://
/// address. A fetch runs on a worker thread and ends its task there; the caller continues on the main thread
/// (<see cref="MainThread"/>). Fetched values count only once activated. Fetches closer together than
/// <see cref="MinimumFetchInterval"/> are refused as throttled. Documents are bounded in size and time.
/// </summary>
public sealed class RemoteConfigService
{
    public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }
    public enum FetchFailureReason { Unknown = 0, Throttled = 1, Error = 2 }

    public readonly record struct FetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason,
        DateTime ThrottledEndTime, DateTime FetchTime);

    public const int MAX_DOCUMENT_BYTES = 64 * 1024;

    private readonly object _lock = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private FetchInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Unknown, DateTime.MinValue, DateTime.MinValue);
    private DateTime _lastAttempt = DateTime.MinValue;
    private Task? _pending;

    private RemoteConfigService(string appId, string projectId, string address, string baseFolder)
    {
        AppId = appId;
        ProjectId = projectId;
        Address = address;
        BaseFolder = baseFolder;
    }

    /// <summary>A service for a project: its application id, project id and the address of its values.</summary>
    public static RemoteConfigService Create(string appId, string projectId, string address, string? baseFolder = null) =>
        new(appId, projectId, address, baseFolder ?? Path.Combine(AppContext.BaseDirectory, "assets"));

    public string AppId { get; }
    public string ProjectId { get; }
    public string Address { get; }
    public string BaseFolder { get; }

    /// <summary>Longest a fetch may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Fetches closer together than this are throttled.</summary>
    public TimeSpan MinimumFetchInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock (UTC); tests move it.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public FetchInfo Info { get { lock (_lock) return _info; } }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults) d[k] = Convert.ToString(v, CultureInfo.InvariantCulture)?.ToLowerInvariant() ?? "";
        lock (_lock) _defaults = d;
        return Task.CompletedTask;
    }

    /// <summary>Fetches the values unless the last successful fetch is younger than <paramref name="cacheExpiration"/>.
    /// The task faults when the fetch fails (throttled, unreachable, timed out, malformed).</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        DateTime now = Clock();
        lock (_lock)
        {
            if (_pending != null) return _pending;
            if (_fetched != null && cacheExpiration > TimeSpan.Zero && now - _info.FetchTime < cacheExpiration)
                return Task.CompletedTask;
            if (_lastAttempt != DateTime.MinValue && now - _lastAttempt < MinimumFetchInterval)
            {
                var end = _lastAttempt + MinimumFetchInterval;
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = end };
                return Task.FromException(new RemoteConfigException($"fetches are throttled until {end:O}"));
            }
            _lastAttempt = now;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
            _pending = Task.Run(FetchOffMainThread);
            return _pending;
        }
    }

    private async Task FetchOffMainThread()
    {
        try
        {
            string text = await ReadDocument().ConfigureAwait(false);
            var values = Parse(text);
            lock (_lock)
            {
                _fetched = values;
                _info = _info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Unknown, FetchTime = Clock() };
                _pending = null;
            }
        }
        catch (Exception e)
        {
            string why = e is RemoteConfigException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            Log.Error($"Remote configuration: the fetch from {Address} failed: {why}");
            lock (_lock)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                _pending = null;
            }
            throw e as RemoteConfigException ?? new RemoteConfigException(why, e);
        }
    }

    private async Task<string> ReadDocument()
    {
        if (Address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(Address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new RemoteConfigException($"'{Address}' is not a valid web address");
            using var http = new HttpClient(new SocketsHttpHandler { MaxAutomaticRedirections = 3 })
            {
                Timeout = Timeout,
                MaxResponseContentBufferSize = MAX_DOCUMENT_BYTES,
            };
            try
            {
                using var response = await http.GetAsync(uri).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    throw new RemoteConfigException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
                return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (TaskCanceledException)
            {
                throw new RemoteConfigException($"no answer within {Timeout.TotalSeconds:0.#} s");
            }
        }
        if (Address.Contains("://", StringComparison.Ordinal))
            throw new RemoteConfigException($"'{Address}' is neither a file nor an http:// or https:// address");
        string path = Path.IsPathRooted(Address) ? Address : Path.Combine(BaseFolder, Address);
        string name = Path.GetFileName(path);
        // Only a regular file, bounded: a pipe or a device at the name is refused, never waited on.
        switch (StoredFile.TryRead(path, MAX_DOCUMENT_BYTES, out byte[] bytes, out string problem))
        {
            case StoredFile.ReadResult.Ok:
                return new UTF8Encoding(false, false).GetString(JsonText.WithoutBom(bytes).Span);
            case StoredFile.ReadResult.Missing:
                throw new RemoteConfigException($"the file {name} does not exist");
            default:
                throw new RemoteConfigException($"the file {name} cannot be read: {problem}");
        }
    }

    /// <summary>A JSON object whose values are true/false, numbers or texts.</summary>
    internal static Dictionary<string, string> Parse(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigException("the document is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.String => p.Value.GetString()!,
                    _ => throw new RemoteConfigException($"the value {p.Name} must be true, false, a number or a text"),
                };
            }
        }
        catch (JsonException e)
        {
            throw new RemoteConfigException($"the document is not valid JSON ({e.Message})");
        }
        return values;
    }

    /// <summary>Makes the last fetched values the ones read; true when they changed.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_lock)
        {
            if (_fetched == null || ReferenceEquals(_fetched, _active)) return Task.FromResult(false);
            _active = _fetched;
            return Task.FromResult(true);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_lock)
        {
            if (_active.TryGetValue(key, out var v)) return new ConfigValue(v);
            return new ConfigValue(_defaults.TryGetValue(key, out var d) ? d : null);
        }
    }
}

/// <summary>Why a fetch of the remote configuration failed.</summary>
public sealed class RemoteConfigException(string message, Exception? inner = null) : Exception(message, inner);
