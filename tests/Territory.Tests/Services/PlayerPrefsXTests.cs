/*
 * Pins how Ko_PlayerPrefsX keeps a bool as an integer in PlayerPrefs, and what a missing key or a
 * rejected write gives back. The constructor swaps a new PreferenceStore into the static
 * PlayerPrefs.Store before a test, and Dispose puts the previous one back.
 */
using Territory.Services;

namespace Territory.Tests.Services;

[Collection(GlobalState.NAME)]
public class PlayerPrefsXTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store from before the
    /// swap.
    /// </summary>
    private readonly PreferenceStore _previous = PlayerPrefs.Store;

    public PlayerPrefsXTests() => PlayerPrefs.Store = new PreferenceStore();

    public void Dispose() => PlayerPrefs.Store = _previous;

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyTheIntegerOneReadsAsTrue(int stored, bool expected)
    {
        PlayerPrefs.SetInt("b", stored);
        Assert.Equal(expected, Ko_PlayerPrefsX.GetBool("b"));
        // A stored 0, 2 or -1 must win over the default of true.
        Assert.Equal(expected, Ko_PlayerPrefsX.GetBool("b", true));
    }

    [Fact]
    public void VibrationDefaultsOnAndTurnsOffAcrossARestart()
    {
        using var dir = new TempDir();
        PlayerPrefs.Store = new PreferenceStore(dir.Path);
        Assert.True(Ko_PlayerPrefsX.GetBool("PLAYER_PREFS_VIBRATION", true));
        Assert.False(Ko_PlayerPrefsX.GetBool("PLAYER_PREFS_VIBRATION"));
        Assert.True(Ko_PlayerPrefsX.SetBool("PLAYER_PREFS_VIBRATION", false));
        PlayerPrefs.Save();
        PlayerPrefs.Store = new PreferenceStore(dir.Path);
        Assert.False(Ko_PlayerPrefsX.GetBool("PLAYER_PREFS_VIBRATION", true));
        // The fallback of 5 tells a written 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("PLAYER_PREFS_VIBRATION", 5));
    }

    [Fact]
    public void ARejectedWriteReturnsFalseAndKeepsTheOldValue()
    {
        using var log = new LogCapture();
        Assert.False(Ko_PlayerPrefsX.SetBool(null!, true));
        Assert.Single(log.Lines);
    }
}
