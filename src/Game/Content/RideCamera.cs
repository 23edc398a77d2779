using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Ride;

namespace ThrottleTown.Game.Content;

/// <summary>
/// A plain follow camera for the ride: it rides along the followed bike's camera mounts (the chase, far and helmet
/// views) and switches between them. It stands in for the full chase camera.
/// </summary>
public sealed class RideCamera : Behaviour, IChaseCamera
{
    /// <summary>Seconds to close most of the gap to the mount; real time, so it also settles while the ride is frozen.</summary>
    public float smoothTime = 0.12f;
    public SceneObject? target;
    public int view;

    List<SceneObject> mounts = new();
    Vector3 velocity;

    public void Follow(SceneObject followed)
    {
        target = followed;
        mounts = followed.GetComponent<BikeControl>()?.bikeSetting.cameraSwitchView ?? new List<SceneObject>();
        view = 0;
        SnapToMount();
    }

    public void CameraSwitch()
    {
        view = mounts.Count == 0 ? 0 : (view + 1) % mounts.Count;
        SnapToMount();
    }

    protected override void OnLateUpdate()
    {
        if (!TryGetMount(out Transform mount)) return;
        Transform.Position = Vec.SmoothDamp(Transform.Position, mount.Position, ref velocity, smoothTime, Time.UnscaledDeltaTime);
        Transform.Rotation = Rot.Slerp(Transform.Rotation, mount.Rotation, 1f - MathF.Exp(-Time.UnscaledDeltaTime / smoothTime));
    }

    void SnapToMount()
    {
        if (!TryGetMount(out Transform mount)) return;
        Transform.SetPositionAndRotation(mount.Position, mount.Rotation);
        velocity = Vector3.Zero;
    }

    bool TryGetMount(out Transform mount)
    {
        mount = null!;
        if (!target.Exists() || view >= mounts.Count || !mounts[view].Exists()) return false;
        mount = mounts[view].Transform;
        return true;
    }
}
