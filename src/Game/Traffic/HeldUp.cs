using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Traffic;

/// <summary>How the traffic drivers tell that the player holds them up, and the horn they sound while held.</summary>
public static class HeldUp
{
    /// <summary>The player this close to the front sensor holds a vehicle up.</summary>
    public const float FrontDistance = 2f;
    /// <summary>The player this close to a side sensor holds a turning vehicle up.</summary>
    public const float SideDistance = 1.5f;
    /// <summary>Steering beyond which the side sensors count.</summary>
    public const float TurningSteer = 0.1f;
    /// <summary>Held up this long, the horn sounds (and the count starts again).</summary>
    public const float HornAfter = 4f;

    /// <summary>
    /// The player right ahead of <paramref name="front"/>, or beside a turning vehicle at one of its side sensors,
    /// holds it up. A driver without side sensors passes none; without a player nothing holds it.
    /// </summary>
    public static bool ByPlayer(SceneObject? player, SceneObject? front, SceneObject? right, SceneObject? left, float steer)
    {
        if (!player.Exists()) return false;
        Vector3 p = player!.Transform.Position;
        bool turning = MathF.Abs(steer) > TurningSteer;
        return Near(front, p, FrontDistance) || turning && (Near(right, p, SideDistance) || Near(left, p, SideDistance));
    }

    static bool Near(SceneObject? sensor, Vector3 point, float distance) =>
        sensor.Exists() && Vector3.Distance(sensor!.Transform.Position, point) < distance;

    /// <summary>The time held up so far: the horn sounds once it passes <see cref="HornAfter"/>, and the count restarts.</summary>
    public static float Honk(float hurnTime, bool held, float dt, AudioSource? horn)
    {
        if (!held) return 0f;
        hurnTime += dt;
        if (hurnTime <= HornAfter) return hurnTime;
        BikeDrive.PlayFromStart(horn);
        return 0f;
    }
}
