namespace Territory.Services;

/// <summary>
/// The one entry point through which the game asks for a short sound effect, like <see cref="Ko_VibrationUtils"/>
/// for vibrations. Effects play only while the player's sound setting is on; the host hands in the device that
/// plays them (<see cref="Output"/>); without one (tests, headless runs) a request is only counted.
/// </summary>
public static class Ko_SoundUtils
{
    public enum SoundType
    {
        Capture = 0,
        RivalBurnt = 1,
        Kill = 2,
        Death = 3,
        Tick = 4,
        Button = 5,
        Victory = 6,
        NewBest = 7,
    }

    /// <summary>Plays a rendered effect; set by the host.</summary>
    public static Action<SoundType>? Output { get; set; }

    public static int RequestCount { get; private set; }
    public static SoundType? LastRequested { get; private set; }

    public static void Play(SoundType type)
    {
        if (Ko_GameManager.instance is { IsDestroyed: false, Sounds: false }) return;
        RequestCount++;
        LastRequested = type;
        try { Output?.Invoke(type); }
        catch (Exception e) { Log.Error("Sound " + type + " could not play: " + e.Message); }
    }

    internal static void ResetCounters()
    {
        RequestCount = 0;
        LastRequested = null;
    }
}

/// <summary>
/// Makes the game's sound effects in code: short tones with pitch glides, a little noise and soft envelopes,
/// as mono samples in −1..1. Nothing is read from files.
/// </summary>
public static class Ko_SoundSynth
{
    public const int SAMPLE_RATE = 22050;

    /// <summary>One tone: start and end frequency (Hz), length (s), loudness, wave shape and noise share.</summary>
    private readonly record struct Note(float From, float To, float Seconds, float Gain, float Square = 0f, float Noise = 0f, float Delay = 0f);

    private static Note[] NotesOf(Ko_SoundUtils.SoundType type) => type switch
    {
        Ko_SoundUtils.SoundType.Capture => [new(523f, 784f, 0.16f, 0.5f), new(784f, 1046f, 0.14f, 0.35f, Delay: 0.08f)],
        Ko_SoundUtils.SoundType.RivalBurnt => [new(900f, 300f, 0.22f, 0.35f, 0.3f, 0.35f)],
        Ko_SoundUtils.SoundType.Kill => [new(392f, 392f, 0.09f, 0.45f, 0.5f), new(587f, 587f, 0.16f, 0.45f, 0.5f, Delay: 0.09f)],
        Ko_SoundUtils.SoundType.Death => [new(440f, 110f, 0.55f, 0.5f, 0.6f, 0.15f)],
        Ko_SoundUtils.SoundType.Tick => [new(1200f, 1150f, 0.05f, 0.35f)],
        Ko_SoundUtils.SoundType.Button => [new(660f, 880f, 0.06f, 0.3f)],
        Ko_SoundUtils.SoundType.Victory => [new(523f, 523f, 0.14f, 0.4f, 0.3f), new(659f, 659f, 0.14f, 0.4f, 0.3f, Delay: 0.14f),
            new(784f, 784f, 0.14f, 0.4f, 0.3f, Delay: 0.28f), new(1046f, 1046f, 0.4f, 0.45f, 0.3f, Delay: 0.42f)],
        Ko_SoundUtils.SoundType.NewBest => [new(784f, 784f, 0.1f, 0.4f), new(988f, 988f, 0.1f, 0.4f, Delay: 0.1f),
            new(1318f, 1318f, 0.25f, 0.4f, Delay: 0.2f)],
        _ => [],
    };

    /// <summary>The samples of an effect at <paramref name="sampleRate"/>; the same type always gives the same
    /// samples.</summary>
    public static float[] Render(Ko_SoundUtils.SoundType type, int sampleRate = SAMPLE_RATE)
    {
        var notes = NotesOf(type);
        float length = 0f;
        foreach (var n in notes) length = MathF.Max(length, n.Delay + n.Seconds);
        var samples = new float[(int)MathF.Ceiling(length * sampleRate)];
        uint noise = 0x9E3779B9u + (uint)type;
        foreach (var n in notes)
        {
            int start = (int)(n.Delay * sampleRate), count = (int)(n.Seconds * sampleRate);
            double phase = 0;
            for (int i = 0; i < count && start + i < samples.Length; i++)
            {
                float t = (float)i / count;
                float f = n.From + (n.To - n.From) * t;
                phase += f / sampleRate;
                float sine = MathF.Sin((float)(phase * Math.Tau));
                float square = sine >= 0f ? 1f : -1f;
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                float white = noise / (float)uint.MaxValue * 2f - 1f;
                float wave = sine * (1f - n.Square) + square * n.Square * 0.5f;
                wave = wave * (1f - n.Noise) + white * n.Noise;
                // A 5 ms attack and an exponential fall keep the edges free of clicks.
                float attack = MathF.Min(1f, i / (0.005f * sampleRate));
                float release = MathF.Pow(1f - t, 2f);
                samples[start + i] += wave * n.Gain * attack * release;
            }
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return samples;
    }
}
