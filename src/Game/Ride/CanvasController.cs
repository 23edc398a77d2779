namespace ThrottleTown.Game.Ride;

/// <summary>
/// The state of the ride's on-screen controls as flags. The control-set buttons set and clear them, this component
/// adds auto gas and tilt steering each frame, and the player's bike reads them in touch mode. The bike never looks
/// at the buttons themselves.
/// </summary>
public sealed class CanvasController : Behaviour
{
    /// <summary>Normalised sideways tilt beyond which tilt steering turns (about 5.7 degrees).</summary>
    public const float TiltDeadZone = 0.1f;
    const float MinimumAccelerationLength = 0.00001f;

    /// <summary>The reading of a device lying at rest the way the tilt thresholds expect.</summary>
    static readonly Vector3 ReferenceRest = new(0f, 0f, -1f);

    public bool moveLeft;
    public bool moveRight;
    public bool handBrake;
    public bool moveForward;
    public bool moveBack;
    public bool nitro;
    public bool ignitionKeyPressed;
    public bool m_handbrakeLock;
    public bool autoGas;
    public bool tilt;
    public bool canRotate;
    public float steerhelper;
    public SceneObject? player;

    // With the tilt calibration option on, turns the reading captured at the start into the reference rest pose, so a
    // device (or desktop stand-in) held at a slant when the ride begins still steers straight.
    Quaternion restCalibration = Quaternion.Identity;

    protected override void OnStart()
    {
        player = Engine.FindWithTag("Player");
        tilt = Prefs.GetInt("Control", 1) == 2;
        autoGas = Prefs.GetInt("AutoGas", 0) == 1;
        if (RideOptions.TiltCalibration(Prefs)) CalibrateTilt();
    }

    protected override void OnUpdate()
    {
        if (autoGas) moveForward = !moveBack;
        if (tilt) ApplyTilt(CalibratedAcceleration());
    }

    /// <summary>Takes the current acceleration reading as the rest pose (straight ahead).</summary>
    public void CalibrateTilt()
    {
        Vector3 rest = Normalise(Engine.Input.Acceleration);
        restCalibration = rest == Vector3.Zero ? Quaternion.Identity : Rot.FromToRotation(rest, ReferenceRest);
    }

    /// <summary>The normalised acceleration in the rest pose's frame; zero when the device reports none.</summary>
    public Vector3 CalibratedAcceleration() => restCalibration.Rotate(Normalise(Engine.Input.Acceleration));

    void ApplyTilt(Vector3 n)
    {
        if (n.X > TiltDeadZone)
        {
            moveLeft = false;
            moveRight = true;
        }
        else if (n.X < -TiltDeadZone)
        {
            moveLeft = true;
            moveRight = false;
        }
        else
        {
            moveLeft = false;
            moveRight = false;
        }
    }

    static Vector3 Normalise(Vector3 a)
    {
        float length = a.Length();
        return length > MinimumAccelerationLength ? a / length : Vector3.Zero;
    }

    public void MoveLeftOn() => moveLeft = true;
    public void MoveLeftOff() => moveLeft = false;
    public void MoveRightOn() => moveRight = true;
    public void MoveRightOff() => moveRight = false;
    public void HandBrakeOn() => handBrake = true;

    public void HandBrakeOff()
    {
        handBrake = false;
        m_handbrakeLock = false;
    }

    public void MoveForwardOn() => moveForward = true;
    public void MoveForwardOff() => moveForward = false;
    public void MoveBackOn() => moveBack = true;
    public void MoveBackOff() => moveBack = false;
    public void NitroOn() => nitro = true;
    public void NitroOff() => nitro = false;
    public void CanRotateOn() => canRotate = true;
    public void CanRotateOff() => canRotate = false;

    /// <summary>Releases the driving flags; boost and rotate keep their values.</summary>
    public void ResetToDefault()
    {
        moveBack = false;
        moveLeft = false;
        moveRight = false;
        handBrake = false;
        moveForward = false;
    }
}
