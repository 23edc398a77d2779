namespace ThrottleTown.Game.SportBike;

/// <summary>
/// The sport bike's one input record. The bike never reads devices: the keyboard, touch and gamepad sources write
/// these fields and the bike reads them in its physics step. Any other source (a replay, a test) writes the same
/// fields with the same meaning. It has no behaviour of its own.
/// </summary>
public sealed class controlHub : Component
{
    /// <summary>Above 0 throttle, below 0 front brake, −1..1.</summary>
    public float Vertical;
    /// <summary>Steering, negative to the left, −1..1.</summary>
    public float Horizontal;
    /// <summary>Rider weight forward (positive) or back, −1..1.</summary>
    public float VerticalMassShift;
    /// <summary>Rider weight to the right (positive) or left, −1..1.</summary>
    public float HorizontalMassShift;
    /// <summary>Stability mode: toggled by the sources, never cleared by a release.</summary>
    public bool ESPMode;
    public bool rearBrakeOn;
    /// <summary>Restart requested; the bike restarts in every physics step while it is set.</summary>
    public bool restartBike;
    /// <summary>Restart at the start point (only together with <see cref="restartBike"/>).</summary>
    public bool fullRestartBike;
    /// <summary>A request to toggle reverse; the bike clears it when it acts on it.</summary>
    public bool reverse;

    /// <summary>The scene object that carries the hub the bike reads.</summary>
    public const string ObjectName = "GameManagerPro";

    /// <summary>The hub on the object named <see cref="ObjectName"/>, or null when the scene has none.</summary>
    public static controlHub? Find(Engine engine) => engine.Find(ObjectName)?.GetComponent<controlHub>();

    /// <summary>Lets go of everything a release clears: the sticks, the weight shifts and the held buttons (not ESP).</summary>
    public void Release()
    {
        Vertical = Horizontal = VerticalMassShift = HorizontalMassShift = 0f;
        rearBrakeOn = restartBike = fullRestartBike = reverse = false;
    }
}
