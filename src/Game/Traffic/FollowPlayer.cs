namespace ThrottleTown.Game.Traffic;

/// <summary>Keeps its object where the player's vehicle (the object tagged "Player") is, so what it carries goes along.</summary>
public sealed class FollowPlayer : Behaviour
{
    public const string PlayerTag = "Player";

    SceneObject? player;

    protected override void OnUpdate()
    {
        if (!player.Exists()) player = Engine.FindWithTag(PlayerTag);
        if (player.Exists()) Transform.Position = player!.Transform.Position;
    }
}
