namespace Territory.Services;

/// <summary>The one entry point through which the game asks for a short vibration. A desktop has nothing to
/// vibrate, so <see cref="Vibrate"/> returns at once; the match calls it only while the player's vibration
/// setting is on.</summary>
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

    public static void Vibrate(TRX_VibrationType type)
    {
        RequestCount++;
        LastRequested = type;
    }

    internal static void ResetCounters()
    {
        RequestCount = 0;
        LastRequested = null;
    }
}
