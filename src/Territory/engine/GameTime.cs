namespace Territory.Engine;

/// <summary>
/// The clock of one game world. The host hands it the real frame time; the world reads the capped, scaled
/// values. The cap is <see cref="MAX_DELTA_TIME"/> (0.1 s): after a hitch the game slows down for a frame
/// instead of letting a competitor jump several units at once (at the fastest speed, about one unit).
/// </summary>
public sealed class GameTime
{
    public const float MAX_DELTA_TIME = 0.1f;

    private float _timeScale = 1f;

    /// <summary>Capped and scaled frame time of the current frame, seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Capped frame time of the current frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since the world started: the sum of <see cref="DeltaTime"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Real time since the world started: the sum of <see cref="UnscaledDeltaTime"/>.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 leaves the host's default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : _timeScale;
    }

    /// <summary>Seconds of the last frame as the host measured them, before the cap.</summary>
    public float RawDeltaTime { get; private set; }

    internal void BeginFrame(float rawDeltaSeconds)
    {
        if (!float.IsFinite(rawDeltaSeconds) || rawDeltaSeconds < 0f) rawDeltaSeconds = 0f;
        RawDeltaTime = rawDeltaSeconds;
        UnscaledDeltaTime = MathF.Min(rawDeltaSeconds, MAX_DELTA_TIME);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
