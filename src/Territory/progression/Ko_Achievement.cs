using System.Globalization;

namespace Territory.Progression;

/// <summary>
/// One achievement: a number the game records (<see cref="keysToUse"/>) against an objective. While active it
/// listens to its keys; the first time its number reaches the objective it is validated for good (the
/// preference key <c>achievementId + "_v"</c> holds the UTC date of validation) and it unlocks its skin.
/// The base class reads no key (its state is 1); each subclass reads one.
/// </summary>
public class Ko_Achievement : Component
{
    public const string VALIDATION_KEY_PATTERN = "{0}_v";

    /// <summary>The type's name followed by the objective ("Ko_KillXPlayer50"), made when it is created.</summary>
    public string achievementId = "";
    public string unlockableSkinId = "";
    /// <summary>The text shown to the player (a localization term, or the text itself); "{X}" stands for the
    /// objective.</summary>
    public string description = "";
    public int objective;
    public List<Ko_AchievementKeys> keysToUse = new();
    public List<string> keysString = new();

    private Action? _listener;

    /// <summary>The preference key of validation (made again only when the id changes: it is asked at every
    /// capture).</summary>
    public string ValidationKey
    {
        get
        {
            if (!ReferenceEquals(_validationKeyOf, achievementId))
            {
                _validationKey = string.Format(CultureInfo.InvariantCulture, VALIDATION_KEY_PATTERN, achievementId);
                _validationKeyOf = achievementId;
            }
            return _validationKey!;
        }
    }

    private string? _validationKey, _validationKeyOf;

    protected internal override void Awake()
    {
        achievementId = GetType().Name + objective.ToString(CultureInfo.InvariantCulture);
        keysString = keysToUse.Select(Ko_AchievementManager.KeyName).ToList();
    }

    protected internal override void OnEnable() => SetListener();

    protected internal override void OnDisable() => DeleteListener();

    /// <summary>A fresh, unattached achievement with this template's settings.</summary>
    internal Ko_Achievement CopyTemplate()
    {
        var copy = (Ko_Achievement)Activator.CreateInstance(GetType())!;
        copy.unlockableSkinId = unlockableSkinId;
        copy.description = description;
        copy.objective = objective;
        copy.keysToUse = new List<Ko_AchievementKeys>(keysToUse);
        return copy;
    }

    /// <summary>The number of the key as the store has it now.</summary>
    protected static int Data(Ko_AchievementKeys key) =>
        Ko_AchievementManager.instance?.GetData(key) ?? PlayerPrefs.GetInt(Ko_AchievementManager.KeyName(key), 0);

    // ----- state -----

    /// <summary>The objective once validated, else the real number.</summary>
    public virtual int GetCurrentState() => IsValidated() ? GetObjective() : GetRealCurrentState();

    public virtual int GetRealCurrentState() => 1;

    public virtual string GetStringCurrentState() => GetCurrentState().ToString(CultureInfo.InvariantCulture);

    public virtual int GetObjective() => objective;

    /// <summary>The description with the objective written "# ###" in place of "{X}" (1500 → "1 500", 50 → " 50").</summary>
    public virtual string GetDescription() =>
        Localization.GetTerm(description).Replace("{X}", GetObjective().ToString("# ###", CultureInfo.InvariantCulture));

    public virtual bool IsValid() => GetCurrentState() >= GetObjective();

    public bool IsValidated() => PlayerPrefs.HasKey(ValidationKey);

    /// <summary>Progress as a ratio: 1 when the objective is reached, more when it is passed.</summary>
    public virtual float GetPercent() => GetObjective() > 0 ? (float)GetCurrentState() / GetObjective() : 1f;

    // ----- validation -----

    /// <summary>The listener of the keys: validates once the number reaches the objective.</summary>
    public void CheckValidation()
    {
        if (Ko_GameManager.instance is { IsDestroyed: false, EnableAchievements: true } && IsValid() && !IsValidated())
            Validate();
    }

    public void Validate()
    {
        if (IsValidated()) return;
        var today = WallClock.Of(Scene).UtcNow.Date;
        PlayerPrefs.SetString(ValidationKey, today.ToString("d", CultureInfo.CurrentCulture));
        OnValidation();
    }

    public virtual void OnValidation() => Ko_InventoryManager.instance?.UnlockSkin(unlockableSkinId);

    public void SetListener()
    {
        _listener ??= CheckValidation;
        foreach (var k in keysString) Ko_AchievementManager.StartListening(k, _listener);
    }

    public void DeleteListener()
    {
        if (_listener == null) return;
        foreach (var k in keysString) Ko_AchievementManager.StopListening(k, _listener);
    }
}

/// <summary>Daily returns; the state reads "3d".</summary>
public class Ko_ConsecutiveDays : Ko_Achievement
{
    public override int GetRealCurrentState() => Data(Ko_AchievementKeys.ConsecutiveDays);
    public override string GetStringCurrentState() => GetRealCurrentState().ToString(CultureInfo.InvariantCulture) + "d";
}

/// <summary>Kills in one match.</summary>
public class Ko_KillXPlayer : Ko_Achievement
{
    public override int GetRealCurrentState() => Data(Ko_AchievementKeys.Kill);
}

/// <summary>Killing the crowned leader.</summary>
public class Ko_Kingslayer : Ko_Achievement
{
    public override int GetRealCurrentState() => Data(Ko_AchievementKeys.Kingslayer);
}

/// <summary>
/// A share of the arena in one match. The objective is in percent and the number in hundredths of a percent,
/// so 30 is reached at 3000; the state reads "12,50%". Once validated the state is the objective in
/// hundredths, so the progress stays full.
/// </summary>
public class Ko_MapXpc : Ko_Achievement
{
    public override int GetRealCurrentState() => Data(Ko_AchievementKeys.GameScore);

    public override int GetCurrentState() => IsValidated() ? Hundredths : GetRealCurrentState();

    public override string GetStringCurrentState() =>
        (GetRealCurrentState() / 100.0).ToString("0.00", CultureInfo.InvariantCulture).Replace(".", ",") + "%";

    public override bool IsValid() => GetCurrentState() >= Hundredths;

    public override float GetPercent() => Hundredths > 0 ? (float)GetCurrentState() / Hundredths : 1f;

    private int Hundredths => (int)Math.Min((long)GetObjective() * 100, int.MaxValue);
}

/// <summary>A share of the arena in one match played without killing.</summary>
public class Ko_PacificMapXpc : Ko_MapXpc
{
    public override int GetRealCurrentState() => Data(Ko_AchievementKeys.PacificScore);
}

/// <summary>Kills without going home; the state is the real number even once validated.</summary>
public class Ko_Multikill : Ko_Achievement
{
    public override int GetRealCurrentState() => Data(Ko_AchievementKeys.Multikill);
    public override string GetStringCurrentState() => GetRealCurrentState().ToString(CultureInfo.InvariantCulture);
}

/// <summary>Revives, in total.</summary>
public class Ko_Revive : Ko_Achievement
{
    public override int GetRealCurrentState() => Data(Ko_AchievementKeys.Revive);
}

/// <summary>The longest trip outside the zone; the state reads "45s".</summary>
public class Ko_TimeOutsideZone : Ko_Achievement
{
    public override int GetRealCurrentState() => Data(Ko_AchievementKeys.SecondsOutsideZone);
    public override string GetStringCurrentState() => GetRealCurrentState().ToString(CultureInfo.InvariantCulture) + "s";
}

/// <summary>A sample achievement on the <see cref="Ko_AchievementKeys.Example"/> key, which nothing writes.</summary>
public class Ko_ExampleAchievement : Ko_Achievement
{
    public override int GetRealCurrentState() => Data(Ko_AchievementKeys.Example);
}
