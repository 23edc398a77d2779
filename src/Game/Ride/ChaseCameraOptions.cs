using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// The display page's camera settings in the ride: a stored chase distance and height replace the camera's own when
/// the ride starts, and the field-of-view offset is added after the camera has set its field of view for the frame.
/// With nothing stored the camera is left exactly as it is.
/// </summary>
public sealed class ChaseCameraOptions : Behaviour
{
    public BikeCamera? chase;
    public float fieldOfViewOffset;

    Camera? view;
    float lastBase, lastSet = float.NaN;

    protected override void OnStart()
    {
        view = GetComponent<Camera>();
        fieldOfViewOffset = DisplayOptions.FovOffset(Prefs);
        if (!chase.Exists()) return;
        if (DisplayOptions.ChaseDistance(Prefs) is float distance) chase!.distance = distance;
        if (DisplayOptions.ChaseHeight(Prefs) is float height) chase!.height = height;
    }

    protected override void OnLateUpdate()
    {
        if (view == null || fieldOfViewOffset == 0f) return;
        // The camera writes its field of view each frame it follows something; a frame it did not leaves our value,
        // which must not get the offset twice.
        float current = view.FieldOfView;
        float baseValue = current == lastSet ? lastBase : current;
        lastBase = baseValue;
        lastSet = Math.Clamp(baseValue + fieldOfViewOffset, 20f, 120f);
        view.FieldOfView = lastSet;
    }
}
