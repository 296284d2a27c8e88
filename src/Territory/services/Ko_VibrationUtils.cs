namespace Territory.Services;

/// <summary>The one entry point through which the game asks for a short vibration; the match calls it only
/// while the player's vibration setting is on. A desktop has no vibrating body: the host hands in a
/// <see cref="Device"/> that rumbles a connected gamepad, and without one the request is only counted.</summary>
public static class Ko_VibrationUtils
{
    public enum TRX_VibrationType
    {
        ExtraSmall = 0,
        Light = 1,
        Medium = 2,
        Strong = 3,
        Double = 4,
        DoubleLight = 5,
        Triple = 6,
    }

    /// <summary>Game time of the last vibration produced (not read while nothing vibrates).</summary>
    public static float lastVibration = 0f;

    /// <summary>Smallest interval between two vibrations, seconds (not read while nothing vibrates).</summary>
    public static float timeBetweenVibrations = 1f;

    /// <summary>Counts requests, so the match's vibration moments can be checked without a device.</summary>
    public static int RequestCount { get; private set; }

    public static TRX_VibrationType? LastRequested { get; private set; }

    /// <summary>Renders a vibration on the desktop's device (a gamepad's rumble); set by the host.</summary>
    public static Action<TRX_VibrationType>? Device { get; set; }

    public static void Vibrate(TRX_VibrationType type)
    {
        RequestCount++;
        LastRequested = type;
        try { Device?.Invoke(type); }
        catch (Exception e) { Log.Error("Vibration " + type + " could not play: " + e.Message); }
    }

    /// <summary>Rumble strength (0..1) and length (s) that stand for each kind of vibration.</summary>
    public static (float Strength, float Seconds) Rumble(TRX_VibrationType type) => type switch
    {
        TRX_VibrationType.ExtraSmall => (0.15f, 0.05f),
        TRX_VibrationType.Light => (0.3f, 0.08f),
        TRX_VibrationType.Medium => (0.5f, 0.12f),
        TRX_VibrationType.Strong => (0.9f, 0.25f),
        TRX_VibrationType.Double or TRX_VibrationType.DoubleLight => (0.6f, 0.2f),
        _ => (0.7f, 0.3f),
    };

    internal static void ResetCounters()
    {
        RequestCount = 0;
        LastRequested = null;
    }
}
