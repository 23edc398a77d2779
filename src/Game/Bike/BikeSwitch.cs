namespace ThrottleTown.Game.Bike;

/// <summary>Makes one of several bikes in a scene the ridden one and points the camera at it.</summary>
public sealed class BikeSwitch : Behaviour
{
    public SceneObject?[] Bikes = [];
    public SceneObject? MyCamera;

    /// <summary>Hands the controls to the bike at <paramref name="current"/>; every other bike lets go of them.</summary>
    public void CurrentBikeActive(int current)
    {
        for (int i = 0; i < Bikes.Length; i++)
        {
            BikeControl? bike = Bikes[i]?.GetComponent<BikeControl>();
            if (i == current)
            {
                BikeCamera? camera = MyCamera?.GetComponent<BikeCamera>();
                if (camera.Exists()) camera!.Aim(Bikes[i]!);
                if (bike.Exists()) bike!.activeControl = true;
            }
            else if (bike.Exists()) bike!.activeControl = false;
        }
    }
}
