using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.SportBike;

/// <summary>
/// The track's chase camera: behind and above the sport bike at a fixed downward pitch, turning smoothly with the
/// bike's heading (never with its pitch or roll, so wheelies and stoppies show against a steady horizon). Holding
/// the right mouse button orbits it around the bike; once the bike rides on, it swings back behind. Scenery on
/// <see cref="lineOfSightMask"/> pulls it in, and its field of view widens with speed.
/// </summary>
public sealed class SportBikeCamera : Behaviour
{
    public SceneObject? target;
    public BikeControllerPro? bike;
    public float distance = 5.5f;
    public float height = 1.3f;
    public float pitch = 12f;
    /// <summary>Seconds the heading takes to catch up with the bike's.</summary>
    public float headingSmooth = 0.35f;
    /// <summary>Orbit degrees per pixel of mouse movement.</summary>
    public float orbitSensitivity = 0.3f;
    /// <summary>Share of the orbit given back per second once the bike moves faster than <see cref="ReturnSpeed"/>.</summary>
    public float orbitReturn = 1.5f;
    public int lineOfSightMask = Layers.Mask(Layers.Default);

    /// <summary>Speed (km/h) above which a released orbit swings back behind the bike.</summary>
    public const float ReturnSpeed = 5f;
    public const float MinOrbitPitch = -10f, MaxOrbitPitch = 60f;

    float heading, headingVelocity, orbitYaw, orbitPitch;
    Camera? view;

    protected override void OnStart()
    {
        view = GetComponent<Camera>();
        if (target.Exists()) heading = target!.Transform.EulerAngles.Y;
    }

    protected override void OnLateUpdate()
    {
        if (!target.Exists()) return;
        float dt = Time.DeltaTime;
        InputState input = Engine.Input;
        if (input.GetMouseButton(MouseButton.Right))
        {
            orbitYaw += input.MouseDelta.X * orbitSensitivity;
            orbitPitch = Math.Clamp(orbitPitch + input.MouseDelta.Y * orbitSensitivity, MinOrbitPitch, MaxOrbitPitch);
        }
        else if (bike.Exists() && bike!.bikeSpeed > ReturnSpeed)
        {
            float keep = 1f / (1f + orbitReturn * dt);
            orbitYaw = Mathx.DeltaAngle(0f, orbitYaw) * keep;
            orbitPitch *= keep;
        }
        heading = Mathx.SmoothDampAngle(heading, target!.Transform.EulerAngles.Y, ref headingVelocity, headingSmooth, dt);
        Transform.Rotation = Rot.Euler(pitch + orbitPitch, heading + orbitYaw, 0f);
        Vector3 pivot = target.Transform.Position + new Vector3(0f, height, 0f);
        Vector3 back = Transform.Rotation.Rotate(-Vec.Forward);
        float reach = distance;
        if (lineOfSightMask != Layers.None && Engine.Physics().Raycast(pivot, back, out RaycastHit hit, distance, lineOfSightMask))
            reach = MathF.Max(hit.Distance - 0.2f, 0.5f);
        Transform.Position = pivot + back * reach;
        if (view.Exists() && bike.Exists()) view!.FieldOfView = BikeCamera.FieldOfViewAt(bike!.bikeSpeed);
    }

    /// <summary>Puts the camera straight behind the bike at once (a restart, the first frame).</summary>
    public void SnapBehind()
    {
        if (!target.Exists()) return;
        heading = target!.Transform.EulerAngles.Y;
        headingVelocity = orbitYaw = orbitPitch = 0f;
    }
}
