/*
 * Checks what a player bike's wheels do on the ground beneath them: dust or smoke, sound and
 * suspension travel. OnGround builds a bike on a slab with a given tag and a table of two known
 * surfaces. A test then steps the fixture and uses Wheel to read back the particle object of one
 * wheel. Index 0 is the front wheel and 1 the back.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Bike;

public class WheelContactTests
{
    /// <summary>
    /// A tenth of a second of silence, 2205 samples at 22050 Hz; the tests care only which clip is
    /// playing, not how it sounds.
    /// </summary>
    static readonly AudioClip Rolling = AudioClip.Create("rolling", new float[2205], 1, 22050);
    static readonly AudioClip Skid = AudioClip.Create("skid", new float[2205], 1, 22050);

    /// <summary>A bike on a slab tagged <paramref name="groundTag"/>, knowing one surface "grass" (throws dust) and "street" (does not).</summary>
    static (DriveFixture, BikeControl) OnGround(string groundTag) => DriveFixture.Player(groundTag: groundTag, configure: (template, bike) =>
    {
        SceneObject particle = template.Engine.CreateTemplate("Dust");
        // Emission is off in the template, so a wheel found emitting was switched on by the bike.
        particle.AddComponent<ParticleSystem>().EmissionEnabled = false;
        bike.bikeParticles.brakeParticleTemplate = particle;
        bike.bikeSetting.hitGround =
        [
            new BikeControl.HitGround { tag = "grass", grounded = true, groundSound = Rolling, brakeSound = Skid, brakeColor = new Color(0.4f, 0.3f, 0.2f, 0.7f) },
            new BikeControl.HitGround { tag = "street", grounded = false, groundSound = Rolling, brakeSound = Skid, brakeColor = new Color(0.9f, 0.9f, 0.9f, 0.5f) },
        ];
    });

    /// <summary>
    /// Reads one wheel's effects as a tuple that can be compared in one go; the volume is rounded
    /// to three decimals so that exact equality holds. The wheel's particle object must already
    /// exist.
    /// </summary>
    static (bool emitting, float volume, AudioClip? clip) Wheel(BikeControl bike, int i)
    {
        SceneObject particle = bike.Particle[i]!;
        AudioSource src = particle.GetComponent<AudioSource>()!;
        return (particle.GetComponentInChildren<ParticleSystem>()!.EmissionEnabled, MathF.Round(src.Volume, 3), src.Clip);
    }

    [Fact]
    public void Rolling_on_a_dusty_surface_throws_dust_from_both_wheels_with_the_rolling_sound()
    {
        (DriveFixture f, BikeControl bike) = OnGround("grass");
        f.Steps(bike, 30f, 3);
        Assert.Equal((true, 0.5f, Rolling), Wheel(bike, 0));
        Assert.Equal((true, 0.5f, Rolling), Wheel(bike, 1));
        Assert.Equal("WheelParticle", bike.Particle[1]!.Name);
        // Dust from plain rolling takes the surface's brakeColor too, although no brake is applied
        // here.
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 0.7f), bike.Particle[1]!.GetComponentInChildren<ParticleSystem>()!.StartColor);
        Assert.True(bike.grounded);
    }

    [Fact]
    public void The_hand_brake_on_the_street_smokes_the_back_wheel_with_the_braking_sound_by_speed()
    {
        (DriveFixture f, BikeControl bike) = OnGround("street");
        // The street entry has grounded off, so rolling alone throws nothing and any smoke comes
        // from the hand brake.
        f.Control.handBrake = true;
        f.Steps(bike, 30f, 3);
        Assert.Equal((true, 0.5f, Skid), Wheel(bike, 1));
        Assert.False(Wheel(bike, 0).emitting);   // the front keeps what it had
    }

    [Fact]
    public void An_unknown_surface_leaves_the_wheels_quiet()
    {
        (DriveFixture f, BikeControl bike) = OnGround("sand");
        // Many more steps than in the other tests, to give the volume time to reach zero and the
        // clip to be dropped.
        f.Steps(bike, 30f, 50);
        Assert.Equal((false, 0f, (AudioClip?)null), Wheel(bike, 1));   // the sound fades out
    }

    [Fact]
    public void In_a_wheelie_the_front_wheel_hangs_and_stops_throwing_dust_while_the_back_follows_the_ground()
    {
        (DriveFixture f, BikeControl bike) = OnGround("grass");
        // Rolls on both wheels first so that the front one is already throwing dust; otherwise
        // finding it quiet later would prove nothing.
        f.Steps(bike, 30f, 3);
        bike.Wheelie = 20f;
        f.Steps(bike, 30f);
        WheelComponent front = bike.wheels[0], back = bike.wheels[1];
        float travel = bike.bikeWheels.setting.Distance;
        Assert.Equal(front.startPos.Y - travel, front.axle.Transform.LocalPosition.Y, 5);
        Assert.False(Wheel(bike, 0).emitting);
        // The lower bound is a millimetre above full droop, so a back wheel that merely hangs like
        // the front one fails.
        Assert.InRange(back.axle.Transform.LocalPosition.Y, back.startPos.Y - travel + 1e-3f, back.startPos.Y + travel);
    }
}
