using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Ride;

/// <summary>A water volume: the player's body entering it starts the ride manager's fade, which lasts until a respawn.</summary>
public sealed class WaterTrigger : Behaviour
{
    public const string PlayerBodyTag = "PlayerBody";

    public GameManager? gm;

    protected override void OnStart()
    {
        gm = Find("GameManager")?.GetComponent<GameManager>();
        if (!gm.Exists()) Log.Warning($"{Name}: no ride manager on an object named \"GameManager\"; the water cannot signal.");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerBodyTag) && gm.Exists()) gm!.FadeAnim();
    }
}
