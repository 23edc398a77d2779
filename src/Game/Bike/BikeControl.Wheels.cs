using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

// Wheel contact (axles on the suspension, particles and surface sounds, the airborne case) and the engine sound.
public sealed partial class BikeControl
{
    /// <summary>Pulls an airborne bike back down; added once per airborne wheel, so twice with both in the air.</summary>
    public static readonly Vector3 AirborneForce = new(0f, -10000f, 0f);
    public static readonly Vector3 AirborneCentreOfMass = new(0f, 0.2f, 0f);
    /// <summary>Engine sound pitch at idle speed.</summary>
    public const float IdlePitch = 1.2f;

    void WheelOnGround(int i, float dt)
    {
        WheelComponent w = wheels[i];
        WheelCollider c = w.collider;
        Rigidbody body = myRigidbody!;
        float travel = bikeWheels.setting.Distance;
        Vector3 axle = w.axle.Transform.LocalPosition;
        bool hasHit = c.GetGroundHit(out WheelHit hit);
        // In a wheelie the front wheel counts as airborne even when it scrapes the ground.
        bool touching = hasHit && (i == BackWheel || Wheelie == 0f);
        float axleY;
        // The skid-mark emitter rests in the air and keeps its strip, so a slide that goes on after a hop joins it.
        WheelSkidmarks? marks = c.GetComponent<WheelSkidmarks>();
        if (!touching)
        {
            grounded = false;
            if (marks != null) marks.Enabled = false;
            if (Particle[i].Exists()) BikeDrive.SetEmission(Particle[i]!.GetComponentInChildren<ParticleSystem>(), false);
            axleY = w.startPos.Y - travel;
            if (!wheels[FrontWheel].collider.GetGroundHit(out _) && !wheels[BackWheel].collider.GetGroundHit(out _))
            {
                body.CenterOfMass = AirborneCentreOfMass;
                body.AngularDrag = 1f;
                body.AddForce(AirborneForce, ForceMode.Force);
            }
        }
        else
        {
            if (bikeParticles.brakeParticleTemplate.Exists()) SurfaceEffects(i, w, hit, dt);
            axleY = BikeDrive.AxleHeightOnGround(w, axle.Y, hit.Point, Transform.Up, w.startPos.Y - travel, w.startPos.Y + travel);
            body.AngularDrag = crash ? 0f : 10f;
            grounded = true;
            if (marks != null) marks.Enabled = true;
        }
        w.axle.Transform.LocalPosition = new Vector3(axle.X, axleY, axle.Z);
    }

    // Dust, smoke and the wheel's rolling or braking sound for the surface under it.
    void SurfaceEffects(int i, WheelComponent w, in WheelHit hit, float dt)
    {
        (ParticleSystem? ps, AudioSource src) = BikeDrive.WheelEffects(Particle, i, bikeParticles.brakeParticleTemplate!, Transform, w);
        float sideSlip = MathF.Abs(hit.SidewaysSlip);
        bool surface = false;
        foreach (HitGround h in bikeSetting.hitGround)
        {
            if (!BikeDrive.OnSurface(hit, h.tag)) continue;
            surface = h.grounded;
            if ((brake || sideSlip > 0.5f) && speed > 1f) src.Clip = h.brakeSound;
            else if (src.Clip != h.groundSound && !src.IsPlaying) src.Clip = h.groundSound;
            if (ps.Exists()) ps!.StartColor = h.brakeColor;
        }

        if (surface && speed > 5f && !brake)
        {
            BikeDrive.SetEmission(ps, true);
            src.Volume = 0.5f;
            if (!src.IsPlaying) src.Play();
        }
        else if ((brake || sideSlip > 0.6f) && speed > 1f)
        {
            // A front wheel that only brakes with the hand brake keeps what it was doing.
            if (accel < 0f || i == BackWheel)
            {
                if (!src.IsPlaying) src.Play();
                BikeDrive.SetEmission(ps, true);
                src.Volume = Mathx.Clamp01(speed / 60f);
            }
        }
        else
        {
            BikeDrive.SetEmission(ps, false);
            src.Volume = BikeDrive.Blend(src.Volume, 0f, Mathx.Clamp01(dt * 10f));
        }
    }

    /// <summary>
    /// Mixes the three engine loops: idle fades out as the engine revs; the pulling loop takes over while the revs
    /// rise or the throttle is open, the coasting loop otherwise and for a moment after each gear change.
    /// </summary>
    internal void EngineSound()
    {
        BikeSetting s = bikeSetting;
        BikeSounds sounds = bikeSounds;
        Pitch = BikeDrive.EnginePitch(motorRPM, s.idleRPM, s.shiftUpRPM, IdlePitch);
        shiftTime = Mathx.MoveTowards(shiftTime, 0f, 0.1f);
        if (Pitch == 1f || currentGear == 0)
        {
            BikeDrive.BlendVolume(sounds.IdleEngine, 1f, 0.1f);
            BikeDrive.BlendVolume(sounds.LowEngine, 0.5f, 0.1f);
            BikeDrive.BlendVolume(sounds.HighEngine, 0f, 0.1f);
            return;
        }
        BikeDrive.BlendVolume(sounds.IdleEngine, 1.8f - Pitch, 0.1f);
        bool pulling = (Pitch > PitchDelay || accel > 0f) && shiftTime == 0f;
        BikeDrive.BlendVolume(sounds.LowEngine, pulling ? 0f : 1f, 0.2f);
        BikeDrive.BlendVolume(sounds.HighEngine, pulling ? 1f : 0f, 0.2f);
        if (sounds.HighEngine.Exists()) sounds.HighEngine!.Pitch = Pitch;
        if (sounds.LowEngine.Exists()) sounds.LowEngine!.Pitch = Pitch;
        PitchDelay = Pitch;
    }
}
