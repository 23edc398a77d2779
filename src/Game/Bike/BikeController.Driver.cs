using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

// The traffic bike's driver: it removes itself once far from the player and unseen, brakes while the player holds it
// up, sounds its horn while held, and rides the way network with the shared follower. It also stops for a vehicle or
// obstacle right ahead (the car driver's centre ray), so it does not ride into the back of a car waiting at a light.
public sealed partial class BikeController
{
    public const string PlayerName = "Player";

    MeshRenderer? bodyRenderer;
    AudioSource? horn;

    /// <summary>The driver's part of the set-up, before the wheels: the follower and the player.</summary>
    void SetUpDriver()
    {
        SetUpFollower();
        player = Find(PlayerName);
        bodyRenderer = carBody.Exists() ? carBody!.GetComponent<MeshRenderer>() : null;
        horn = carBody.Exists() ? carBody!.GetComponent<AudioSource>() : null;
        tally.Join(Engine);
    }

    partial void StepDriver()
    {
        float dt = Time.DeltaTime;
        // Destroyed at the end of the frame; the rest of this update still runs.
        if (player.Exists() && Vector3.Distance(Transform.Position, player!.Transform.Position) > clearDistance && !BodyVisible)
            RemoveVehicle();
        if (carMode == CarMode.Empty)
        {
            brake = true;
            return;
        }

        brake = HeldUp.ByPlayer(player, hitFront, hitRight, hitLeft, steer);
        rotateSpeed = 1f;
        hurnTime = HeldUp.Honk(hurnTime, brake, dt, horn);
        // Unlike the player, a vehicle right ahead only stops the bike: it does not count toward the horn.
        bool vehicleAhead = hitFront.Exists() && ObstacleRays.Ahead(Engine.Physics(), hitFront!.Transform, CarController.CarTag, ref carHit);
        if (vehicleAhead) brake = true;
        AIWayPoints();
        if (next_point.Exists()) SteerToNextPoint();
        tally.Count(this, speed, heldAhead: vehicleAhead && TrafficTally.IsTraffic(carHit), dt);
    }

    bool BodyVisible => bodyRenderer != null && bodyRenderer.IsVisible;
}
