namespace Territory.Services;

/// <summary>Booleans on top of the preference store: stored under the key itself as 1 (true) or 0 (false),
/// read back as true only when the stored integer is exactly 1.</summary>
public static class Ko_PlayerPrefsX
{
    /// <summary>Stores the boolean. False when the store rejects the write; the previous value then stays.</summary>
    public static bool SetBool(string name, bool value)
    {
        try
        {
            PlayerPrefs.SetInt(name, value ? 1 : 0);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"SetBool({name}) was refused by the preference store: {e.Message}");
            return false;
        }
    }

    public static bool GetBool(string name) => PlayerPrefs.GetInt(name) == 1;

    public static bool GetBool(string name, bool defaultValue) => PlayerPrefs.GetInt(name, defaultValue ? 1 : 0) == 1;
}
