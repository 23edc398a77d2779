namespace ThrottleTown.Game.Frontend;

/// <summary>The front end's camera: circles slowly high above a town, looking down at its centre.</summary>
public sealed class MenuCameraOrbit : Behaviour
{
    public Vector3 centre;
    public float radius = 150f;
    public float height = 60f;
    /// <summary>Degrees per second of real time.</summary>
    public float speed = 3f;
    public float angle = 30f;

    protected override void OnLateUpdate()
    {
        angle = Mathx.Repeat(angle + speed * Time.UnscaledDeltaTime, 360f);
        Vector3 eye = centre + Vector3.Transform(new Vector3(0f, height, -radius), Rot.Euler(0f, angle, 0f));
        Transform.SetPositionAndRotation(eye, Rot.LookRotation(centre - eye));
    }
}

/// <summary>Turns a showroom stand about its vertical axis.</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second of real time.</summary>
    public float speed = 24f;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0f, speed * Time.UnscaledDeltaTime, 0f));
}
