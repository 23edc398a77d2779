using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// A fingerprint of where the ride's vehicles are: the pose and velocity of the player's vehicle (tag "Player")
/// and of every traffic vehicle (tag "Vehicle"), in creation order, bit for bit. Two runs that agree on it at a
/// frame have the same vehicles in the same places; a recorded ride checks its replay with it.
/// </summary>
public static class RidePoses
{
    const ulong OffsetBasis = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Hash(Engine engine)
    {
        ulong hash = OffsetBasis;
        int vehicles = 0;
        IReadOnlyList<SceneObject> objects = engine.LiveObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            bool player = o.Tag == "Player";
            if (!player && o.Tag != AIContoller.VehicleTag) continue;
            vehicles++;
            hash = Mix(hash, player ? 1u : 2u);
            Transform t = o.Transform;
            hash = Mix(hash, t.Position);
            Quaternion q = t.Rotation;
            hash = Mix(hash, new Vector3(q.X, q.Y, q.Z));
            hash = Mix(hash, Bits(q.W));
            Rigidbody? body = o.GetComponent<Rigidbody>();
            if (body != null)
            {
                hash = Mix(hash, body.Velocity);
                hash = Mix(hash, body.AngularVelocity);
            }
        }
        return Mix(hash, (uint)vehicles);
    }

    static ulong Mix(ulong hash, Vector3 v) => Mix(Mix(Mix(hash, Bits(v.X)), Bits(v.Y)), Bits(v.Z));

    static ulong Mix(ulong hash, uint word)
    {
        for (int b = 0; b < 4; b++) hash = (hash ^ ((word >> (8 * b)) & 0xFF)) * Prime;
        return hash;
    }

    static uint Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);
}
