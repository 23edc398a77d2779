using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Ride;

/// <summary>A prop that stands frozen until the player's vehicle rides into it; from then on it is a free body.</summary>
public sealed class Knockover : Behaviour
{
    [NotCopied] public Rigidbody? myrigidbody;

    protected override void OnCreate()
    {
        myrigidbody = GetComponent<Rigidbody>();
        if (myrigidbody.Exists()) myrigidbody!.Constraints = RigidbodyConstraints.FreezeAll;
        else Log.Warning($"{Name}: a knock-over prop needs a rigid body on its own object.");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.CompareTag("Player") && myrigidbody.Exists())
            myrigidbody!.Constraints = RigidbodyConstraints.None;
    }
}
