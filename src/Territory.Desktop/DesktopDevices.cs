using Raylib_cs;
using Territory.Services;

namespace Territory.Desktop;

/// <summary>
/// The desktop's devices behind the game's two entry points: sound effects made in code and played through
/// raylib's audio (<see cref="Ko_SoundUtils"/>), and vibrations rendered as a connected gamepad's rumble
/// (<see cref="Ko_VibrationUtils"/>). Without an audio device the game runs silent, with one line on the log.
/// </summary>
internal sealed class DesktopDevices : IDisposable
{
    private readonly Dictionary<Ko_SoundUtils.SoundType, Sound> _sounds = new();
    private bool _audio;

    public DesktopDevices()
    {
        Ko_VibrationUtils.Device = Rumble;
        Raylib.InitAudioDevice();
        _audio = Raylib.IsAudioDeviceReady();
        if (!_audio)
        {
            Territory.Engine.Log.Info("No audio device: the game runs without sound.");
            return;
        }
        foreach (var type in Enum.GetValues<Ko_SoundUtils.SoundType>()) _sounds[type] = Load(Ko_SoundSynth.Render(type));
        Ko_SoundUtils.Output = Play;
    }

    private static unsafe Sound Load(float[] samples)
    {
        var pcm = new short[Math.Max(1, samples.Length)];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(samples[i] * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = Ko_SoundSynth.SAMPLE_RATE,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave); // copies the samples
        }
    }

    private void Play(Ko_SoundUtils.SoundType type)
    {
        if (_sounds.TryGetValue(type, out var s)) Raylib.PlaySound(s);
    }

    private static void Rumble(Ko_VibrationUtils.TRX_VibrationType type)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        var (strength, seconds) = Ko_VibrationUtils.Rumble(type);
        Raylib.SetGamepadVibration(0, strength, strength, seconds);
    }

    public void Dispose()
    {
        Ko_SoundUtils.Output = null;
        Ko_VibrationUtils.Device = null;
        if (!_audio) return;
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
