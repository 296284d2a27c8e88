namespace Territory.Monetization;

/// <summary>
/// Shows or hides parts of the interface by the player's ad-tracking choice, at its start step: with tracking
/// limited, the objects that only make sense with tracking are hidden and the consent boxes are locked off;
/// otherwise the objects meant for limited tracking are hidden.
/// </summary>
public sealed class Ko_AdTrackingConditionalUI : Component
{
    public List<GameObject> _objectsDisabledIfAdTracking = new();
    public List<GameObject> _objectsDisabledIfNotAdTracking = new();
    public List<ConsentCheckbox> _checkboxesLockedIfAdTracking = new();

    protected internal override void Start()
    {
        if (PublisherSdk.Of(Scene).AdTrackingLimited)
        {
            foreach (var go in _objectsDisabledIfAdTracking) if (Alive.Is(go)) go.SetActive(false);
            foreach (var box in _checkboxesLockedIfAdTracking) if (Alive.Is(box)) box.Lock(false);
        }
        else
        {
            foreach (var go in _objectsDisabledIfNotAdTracking) if (Alive.Is(go)) go.SetActive(false);
        }
    }
}
