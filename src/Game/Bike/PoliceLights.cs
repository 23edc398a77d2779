using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// The flashing lamps and siren of a police vehicle. A cycle has twelve steps of 1 / <see cref="time"/> seconds:
/// red, dark, red, dark, blue, dark, blue, dark, then four dark steps. Switching off mutes the siren (with a fresh
/// clip ready for next time) and darkens the lamps; switching on again resumes the cycle where it stopped.
/// </summary>
public sealed class PoliceLights : Behaviour
{
    public const int StepsPerCycle = 12;

    public bool activeLight = true;
    /// <summary>Flash steps per second.</summary>
    public float time = 20f;
    public AudioSource? policeAudioSource;
    public AudioClip[] policeAudioClips = [];
    public Light[] RedLights = [];
    public Light[] BlueLights = [];
    /// <summary>What is left of the current step, in steps.</summary>
    public float timer;
    /// <summary>The current step, 1 to <see cref="StepsPerCycle"/> once running.</summary>
    public int lightNum;

    protected override void OnStart()
    {
        if (!PickClip() || !policeAudioSource.Exists()) return;
        policeAudioSource!.Play();
    }

    protected override void OnUpdate()
    {
        if (!activeLight)
        {
            if (policeAudioSource.Exists() && !policeAudioSource!.Mute)
            {
                PickClip();
                policeAudioSource.Mute = true;
            }
            SetLamps(red: false, blue: false);
            return;
        }

        timer = Mathx.MoveTowards(timer, 0f, Time.DeltaTime * time);
        if (timer == 0f)
        {
            lightNum = lightNum + 1 > StepsPerCycle ? 1 : lightNum + 1;
            timer = 1f;
        }
        if (policeAudioSource.Exists())
        {
            policeAudioSource!.Mute = false;
            if (!policeAudioSource.IsPlaying) policeAudioSource.Play();
        }
        switch (lightNum)
        {
            case 1 or 3: SetLamps(red: true, blue: false); break;
            case 5 or 7: SetLamps(red: false, blue: true); break;
            case 2 or 4 or 6 or 8: SetLamps(red: false, blue: false); break;
            // Steps 9 to 12 are the pause: the lamps stay dark from step 8.
        }
    }

    /// <summary>Gives the siren a clip picked at random; false when there is none to pick.</summary>
    bool PickClip()
    {
        if (policeAudioClips.Length == 0 || !policeAudioSource.Exists()) return false;
        policeAudioSource!.Clip = policeAudioClips[Engine.Random.Range(0, policeAudioClips.Length)];
        return true;
    }

    void SetLamps(bool red, bool blue)
    {
        foreach (Light lamp in RedLights) if (lamp.Exists()) lamp.Enabled = red;
        foreach (Light lamp in BlueLights) if (lamp.Exists()) lamp.Enabled = blue;
    }
}
