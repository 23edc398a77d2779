using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

// The traffic bike's wheel contact and its single engine sound.
public sealed partial class BikeController
{
    /// <summary>Pulls an airborne traffic bike back down, per airborne wheel.</summary>
    public static readonly Vector3 AirborneForce = new(0f, -500f, 0f);
    /// <summary>Lowest local height an axle may take on the suspension.</summary>
    const float LowestAxle = -10f;

    void WheelOnGround(int i, float dt)
    {
        WheelComponent w = wheels[i];
        WheelCollider c = w.collider;
        Vector3 axle = w.axle.Transform.LocalPosition;
        bool touching = c.GetGroundHit(out WheelHit hit);
        // The crash sound fades while the wheels are down and swells with air time.
        BikeDrive.BlendVolume(bikeSounds.lowCrash, touching ? 0f : 1f, touching ? 0.02f : 0.01f);
        float axleY;
        if (touching)
        {
            if (bikeParticles.brakeParticleTemplate.Exists()) SurfaceEffects(i, w, hit, dt);
            Vector3 up = Transform.Up / Transform.LossyScale.X;
            axleY = BikeDrive.AxleHeightOnGround(w, axle.Y, hit.Point, up, LowestAxle, w.pos_y);
            body!.AngularDrag = crash ? 0f : 10f;
            grounded = true;
        }
        else
        {
            if (Particle[i].Exists())
            {
                AudioSource? src = Particle[i]!.GetComponent<AudioSource>();
                if (src.Exists()) src!.Volume = 0f;
                BikeDrive.SetEmission(Particle[i]!.GetComponentInChildren<ParticleSystem>(), false);
            }
            grounded = false;
            body!.AngularDrag = 0f;
            body.AddForce(AirborneForce, ForceMode.Force);
            axleY = w.startPos.Y - bikeWheels.setting.Distance;
        }
        w.axle.Transform.LocalPosition = new Vector3(axle.X, axleY, axle.Z);
    }

    // Dust and rolling sound on a known surface above 10 km/h; a traffic bike has no brake sound.
    void SurfaceEffects(int i, WheelComponent w, in WheelHit hit, float dt)
    {
        (ParticleSystem? ps, AudioSource src) = BikeDrive.WheelEffects(Particle, i, bikeParticles.brakeParticleTemplate!, Transform, w);
        bool surface = false;
        foreach (HitGround h in bikeSetting.hitGround)
        {
            if (!BikeDrive.OnSurface(hit, h.tag)) continue;
            if (src.Clip != h.groundSound && !src.IsPlaying) src.Clip = h.groundSound;
            if (ps.Exists()) ps!.StartColor = h.brakeColor;
            surface = true;
        }
        bool emitting = surface && speed > 10f;
        BikeDrive.SetEmission(ps, emitting);
        if (emitting)
        {
            src.Volume = 1f;
            if (!src.IsPlaying) src.Play();
        }
        else
        {
            src.Volume = BikeDrive.Blend(src.Volume, 0f, Mathx.Clamp01(dt * 10f));
        }
    }

    void EngineSound()
    {
        if (!audioSource.Exists()) return;
        audioSource!.Pitch = BikeDrive.EnginePitch(motorRPM, bikeSetting.idleRPM, bikeSetting.shiftUpRPM, 1f);
        audioSource.Volume = Mathx.MoveTowards(audioSource.Volume, 1f, 0.02f);
    }
}
