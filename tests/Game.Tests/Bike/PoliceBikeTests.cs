/*
 * Tests the police bike from the game's real templates in a headless engine: its lights and siren
 * stay off until activeLight is set, then red and blue flash in turn while the siren plays one of
 * its clips.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Bike;

public class PoliceBikeTests
{
    [Fact]
    public void ThePatrolBikeFlashesRedThenBlueWithItsSirenOnceSwitchedOn()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        HeadlessHost.AddSystems(engine);
        SceneObject[] templates = Bikes.Templates(engine);
        // Assert.Single returns the match, so this line both picks the patrol template and fails
        // if there is none or more than one.
        SceneObject patrol = engine.Instantiate(Assert.Single(templates, t => t.GetComponent<PoliceLights>() != null));
        PoliceLights lights = patrol.GetComponent<PoliceLights>()!;
        Light red = Assert.Single(lights.RedLights), blue = Assert.Single(lights.BlueLights);
        AudioSource siren = lights.policeAudioSource!;
        Assert.NotEmpty(lights.policeAudioClips);

        for (int i = 0; i < 10; i++) engine.Frame(1f / 60f);
        Assert.False(red.Enabled || blue.Enabled);           // a patrol rides with its lights off until E
        Assert.True(siren.Mute);

        lights.activeLight = true;
        // The flags collect what was seen over 60 frames, one second, so the test does not depend
        // on which frame a colour comes on. sawBoth catches even a single frame with both lit.
        bool sawRed = false, sawBlue = false, sawBoth = false;
        for (int i = 0; i < 60; i++)
        {
            engine.Frame(1f / 60f);
            sawRed |= red.Enabled;
            sawBlue |= blue.Enabled;
            sawBoth |= red.Enabled && blue.Enabled;
        }
        Assert.True(sawRed && sawBlue && !sawBoth);
        Assert.False(siren.Mute);
        Assert.True(siren.IsPlaying);
        Assert.Contains(siren.Clip, lights.policeAudioClips);
        Assert.Single(templates, t => t.GetComponent<PoliceLights>() != null);
    }
}
