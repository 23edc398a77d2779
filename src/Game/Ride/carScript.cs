using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Ride;

/// <summary>A test car that drives off on its rear wheels once the space key is pressed, and never stops.</summary>
public sealed class carScript : Behaviour
{
    public WheelCollider? wheelRR;
    public WheelCollider? wheelRL;
    public int enginePower;
    public bool go;

    protected override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(Key.Space)) go = true;
        if (!go) return;
        if (wheelRR.Exists()) wheelRR!.MotorTorque = enginePower;
        if (wheelRL.Exists()) wheelRL!.MotorTorque = enginePower;
    }
}
