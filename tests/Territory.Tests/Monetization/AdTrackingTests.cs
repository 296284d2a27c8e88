/*
 * Checks that one scene step applies the player's tracking choice to the interface: which
 * information object is active, and whether the consent box is locked.
 */
using Territory.Monetization;

namespace Territory.Tests.Monetization;

public class AdTrackingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheInterfaceFollowsThePlayersAdTrackingChoice(bool limited)
    {
        var scene = new Scene(1);
        PublisherSdk.Of(scene).AdTrackingLimited = limited;
        var withTracking = new GameObject(scene, "PersonalisedAdsInfo");
        var withoutTracking = new GameObject(scene, "LimitedTrackingInfo");
        var box = new GameObject(scene, "ConsentBox").AddComponent<ConsentCheckbox>();
        box.Value = true;
        var ui = new GameObject(scene, "Conditional").AddComponent<Ko_AdTrackingConditionalUI>();
        // Going by the assertions below, this list is switched off when tracking is limited, and
        // the other one when it is not.
        ui._objectsDisabledIfAdTracking.Add(withTracking);
        ui._objectsDisabledIfNotAdTracking.Add(withoutTracking);
        ui._checkboxesLockedIfAdTracking.Add(box);
        scene.Step(1f / 60f);
        Assert.Equal(!limited, withTracking.ActiveSelf);
        Assert.Equal(limited, withoutTracking.ActiveSelf);
        Assert.Equal(limited, box.Locked);
        // Ticking the box again shows that the lock also refuses later changes.
        box.Value = true;
        Assert.Equal(!limited, box.Value); // a locked box stays off
    }
}
