namespace Territory.Monetization;

/// <summary>
/// The publisher's settings as the game reads them: whether the player limited ad tracking (from the scene
/// settings on the desktop, where no system setting exists). One per world.
/// </summary>
public sealed class PublisherSdk : Scene.ISystem
{
    public bool AdTrackingLimited { get; set; }

    public static PublisherSdk Of(Scene scene) => scene.GetOrAddSystem(static _ => new PublisherSdk());
}

/// <summary>A check box of the consent interface; a locked box keeps the value it was locked with.</summary>
public sealed class ConsentCheckbox : Component
{
    private bool _value;

    public bool Value
    {
        get => _value;
        set { if (!Locked) _value = value; }
    }

    public bool Locked { get; private set; }

    public void Lock(bool value)
    {
        _value = value;
        Locked = true;
    }
}

/// <summary>Marks a canvas drawn by a platform service (advertisements, the review card): its controls are the
/// service's, not the game's, so ad breaks do not listen to them.</summary>
public sealed class PlatformOverlay : Component { }
