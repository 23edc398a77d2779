using System.Collections;
using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.SportBike;

/// <summary>
/// The sport bike's sound: the start sound, then two engine loops whose pitch and volume follow the engine speed
/// (the base layer fades out as the high layer fades in), the gear-change sound on every gear change, and one skid
/// sound when the rear tyre loses grip or the front brake is fully on. It sits on the bike's object and only reads
/// the bike. Holding R replays the start.
/// </summary>
public sealed class BikeAudio : Behaviour
{
    /// <summary>A stiffness of the rear tyre's sideways grip below this means it slides.</summary>
    public const float RearSkidStiffness = 0.5f;
    /// <summary>Seconds from the start sound to the engine loops.</summary>
    public const float StartDelay = 1f;

    public BikeControllerPro? linkToBike;
    public int lastGear;
    AudioSource? highRPMAudio;
    AudioSource? skidSound;
    public AudioClip? engineStartSound;
    public AudioClip? gearingSound;
    public AudioClip? IdleRPM;
    public AudioClip? highRPM;
    public AudioClip? skid;
    public bool isSkidingFront;
    public bool isSkidingRear;
    AudioSource? engineSource;

    /// <summary>The base engine layer and one-shot player (the object's first audio source), the high layer and the skid player.</summary>
    public AudioSource? EngineSource => engineSource;
    public AudioSource? HighLayer => highRPMAudio;
    public AudioSource? SkidPlayer => skidSound;

    protected override void OnStart()
    {
        highRPMAudio = SceneObject.AddComponent(new AudioSource { Loop = true, PlayOnAwake = false, Clip = highRPM, Pitch = 0f, Volume = 0f });
        skidSound = SceneObject.AddComponent(new AudioSource { Loop = false, PlayOnAwake = false, Clip = skid, Pitch = 1f, Volume = 1f });
        linkToBike = GetComponent<BikeControllerPro>();
        engineSource = GetComponent<AudioSource>();
        if (!linkToBike.Exists() || engineSource == highRPMAudio)
        {
            Log.Error($"{Name}: the bike's sound needs the sport bike and an audio source of its own on the same object; it stays silent.");
            Enabled = false;
            return;
        }
        engineSource!.PlayOneShot(engineStartSound);
        StartRoutine(playEngineWorkSound());
        lastGear = linkToBike!.CurrentGear;
    }

    IEnumerator playEngineWorkSound()
    {
        yield return new WaitSeconds(StartDelay);
        engineSource!.Clip = IdleRPM;
        engineSource.Play();
        highRPMAudio!.Play();
    }

    protected override void OnUpdate()
    {
        BikeControllerPro bike = linkToBike!;
        AudioSource engine = engineSource!, high = highRPMAudio!, skidPlayer = skidSound!;
        float r = MathF.Abs(bike.EngineRPM / bike.MaxEngineRPM);
        engine.Pitch = r + 1f;
        engine.Volume = 1f - r;
        high.Pitch = r;
        high.Volume = r;

        if (Engine.Input.GetKey(Key.R))
        {
            engine.Stop();
            engine.Pitch = 1f;
            engine.PlayOneShot(engineStartSound);
            StartRoutine(playEngineWorkSound());
        }

        if (bike.CurrentGear != lastGear)
        {
            engine.PlayOneShot(gearingSound);
            lastGear = bike.CurrentGear;
        }

        float rearGrip = bike.coll_rearWheel!.SidewaysFriction.Stiffness;
        if (rearGrip < RearSkidStiffness && !isSkidingRear && bike.bikeSpeed > 1f)
        {
            skidPlayer.Play();
            isSkidingRear = true;
        }
        else if ((rearGrip >= RearSkidStiffness && isSkidingRear) || bike.bikeSpeed <= 1f)
        {
            skidPlayer.Stop();
            isSkidingRear = false;
        }

        float frontBrake = bike.coll_frontWheel!.BrakeTorque;
        if (frontBrake >= bike.frontBrakePower && !isSkidingFront && bike.bikeSpeed > 1f)
        {
            skidPlayer.Play();
            isSkidingFront = true;
        }
        else if ((frontBrake < bike.frontBrakePower && isSkidingFront) || bike.bikeSpeed <= 1f)
        {
            skidPlayer.Stop();
            isSkidingFront = false;
        }
    }
}
