namespace ThrottleTown.Game.Ride;

/// <summary>The advertising service as the ride uses it; the single live service is a component that survives scene loads.</summary>
public interface IAdvertising
{
    void InterstitialShowAd();
    /// <summary>Sets the kind of reward the next rewarded advertisement grants (1: fuel).</summary>
    void SetVideoAds(int kind);
    void RewardedShowAd();
    void RewardedOrbitAdShow();
}

/// <summary>The store and share links of the developer configuration.</summary>
public interface IStoreLinks
{
    void Share();
    void More();
    void Rate();
}

/// <summary>The chase camera on the main camera, as the ride manager drives it.</summary>
public interface IChaseCamera
{
    /// <summary>Makes the camera follow this vehicle.</summary>
    void Follow(SceneObject target);
    /// <summary>Advances to the next camera view.</summary>
    void CameraSwitch();
}

/// <summary>An animation controller's trigger parameters.</summary>
public interface IAnimationTriggers
{
    /// <summary>Sets the trigger; it stays set until a transition consumes it.</summary>
    void SetTrigger(string name);
}
