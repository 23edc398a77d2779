namespace ThrottleTown.Game.Bike;

/// <summary>Refreshes the chase camera's retained gauge once a frame, after the camera has looked up its bike.</summary>
public sealed class BikeUIRefresh : Behaviour
{
    public BikeCamera? bikeCamera;

    protected override void OnLateUpdate()
    {
        if (bikeCamera.Exists()) bikeCamera!.ShowBikeUI();
    }
}
