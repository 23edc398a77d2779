namespace ThrottleTown.Game.Ride;

/// <summary>Spins a weather-vane blade about its own z axis by a fixed angle per frame (so it follows the frame rate).</summary>
public sealed class WeatherVaneBlade : Behaviour
{
    /// <summary>Degrees per frame.</summary>
    public float speed = 1.0f;

    protected override void OnUpdate() => Transform.Rotate(Vec.Forward, speed);
}
