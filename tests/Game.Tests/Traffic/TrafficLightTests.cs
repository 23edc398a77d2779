/*
 * Checks how a junction passes green between its groups of way nodes, and how lamps show the light
 * of a node. Each test builds a Lights fixture, steps the engine in quarter-second frames and then
 * reads the nodes' stop flags, the junction's TrafficNumber or the texture on a lamp's material.
 * The first frame already applies a light, so with a phase of one second the changes fall on
 * frames 5 and 9.
 */
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Traffic;

public class TrafficLightTests
{
    /// <summary>A junction running lights over groups of fresh nodes; the engine's frames are a quarter second.</summary>
    sealed class Lights : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
        public readonly VehicleWays Junction;
        public readonly VehicleWay A, B, C, Both;

        /// <summary>
        /// The junction stays inactive while its groups and phase are filled in, so whatever runs
        /// on activation finds them complete. Without a third group, C belongs to none.
        /// </summary>
        public Lights(bool threeGroups, float phase = 1f)
        {
            SceneObject j = Engine.CreateObject("J");
            j.SetActive(false);
            Junction = j.AddComponent<VehicleWays>();
            A = Node("a");
            B = Node("b");
            C = Node("c");
            Both = Node("both");
            Junction.traffic = true;
            Junction.TrafficTime = phase;
            Junction.TrafficWays1 = [A, Both];
            Junction.TrafficWays2 = [B, Both];
            Junction.TrafficWays3 = threeGroups ? [C] : [];
            j.SetActive(true);
        }

        VehicleWay Node(string name) => Engine.CreateObject(name).AddComponent<VehicleWay>();

        /// <summary>Which of a, b, c and the node in groups 1 and 2 (X) have green.</summary>
        public string Green() => string.Concat(new[] { A, B, C, Both }.Select((n, i) => n.stop ? "" : "abcX"[i].ToString()));

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) Engine.Frame(0.25f);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// With three groups, frames 1, 5 and 9 show groups 1, 2 and 3; with two, frame 9 is back at
    /// group 1. X is missing from the first phase because Both is also in group 2, which is red
    /// then.
    /// </summary>
    [Theory]
    [InlineData(false, "ac", "bcX", "ac")]     // c is in no group: always green
    [InlineData(true, "a", "bX", "c")]
    public void TheGreenPassesFromGroupToGroupEachPhase(bool threeGroups, string first, string second, string third)
    {
        using var lights = new Lights(threeGroups);
        var phases = new List<string>();
        lights.Frames(1);
        phases.Add(lights.Green());                     // the first phase: group 1
        lights.Frames(4);
        phases.Add(lights.Green());
        lights.Frames(4);
        phases.Add(lights.Green());
        Assert.Equal(new[] { first, second, third }, phases);
    }

    [Fact]
    public void ANodeInTwoGroupsTakesTheLaterGroupsLight()
    {
        using var lights = new Lights(threeGroups: true);
        lights.Frames(1);
        Assert.Equal(1, lights.Junction.TrafficNumber);
        Assert.True(lights.Both.stop);                  // green in group 1, but red in group 2 which is set last
        lights.Frames(4);
        Assert.Equal(2, lights.Junction.TrafficNumber);
        Assert.False(lights.Both.stop);
    }

    /// <summary>
    /// A phase of zero has run out as soon as a frame checks it, so even the first frame moves on
    /// from group 1: the numbers start at 2 and wrap from 3 to 1.
    /// </summary>
    [Fact]
    public void WithAPhaseOfZeroTheGreenMovesOnEveryFrame()
    {
        using var lights = new Lights(threeGroups: true, phase: 0f);
        var numbers = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            lights.Frames(1);
            numbers.Add(lights.Junction.TrafficNumber);
        }
        Assert.Equal(new[] { 2, 3, 1, 2 }, numbers);
    }

    [Fact]
    public void TheJunctionsStopTurnsEveryGroupRedUntilClearedWhereTheCycleStands()
    {
        using var lights = new Lights(threeGroups: true);
        lights.Frames(5);
        lights.Junction.stop = true;
        lights.Frames(1);
        Assert.Equal("", lights.Green());
        lights.Junction.stop = false;
        // Seven frames have run after this one and group 3 is not due before the ninth, so group 2
        // is expected whether or not time counts while stop is set.
        lights.Frames(1);
        Assert.Equal((2, "bX"), (lights.Junction.TrafficNumber, lights.Green()));
    }

    [Fact]
    public void ALampShowsItsNodesLightAndAmberBeforeItsGreenTurnsRed()
    {
        using var lights = new Lights(threeGroups: false, phase: 4f);
        Texture2D red = new(1, 1, "red"), amber = new(1, 1, "amber"), green = new(1, 1, "green");
        // Each lamp gets a material of its own, because the assertions read its light from
        // MainTexture and a shared material would show one texture for all. Without amber and a
        // junction, plain goes from green straight to red.
        MeshRenderer Lamp(VehicleWay way, bool withAmber)
        {
            SceneObject o = lights.Engine.CreateObject("Lamp");
            MeshRenderer face = o.AddComponent<MeshRenderer>();
            face.Material = new Material();
            TrafficLight lamp = o.AddComponent<TrafficLight>();
            (lamp.Way, lamp.renderObject, lamp.redLight, lamp.greenLight) = (way, o, red, green);
            if (withAmber) (lamp.amberLight, lamp.junction) = (amber, lights.Junction);
            return face;
        }
        MeshRenderer a = Lamp(lights.A, true), b = Lamp(lights.B, true), plain = Lamp(lights.A, false), free = Lamp(lights.C, true);
        lights.Frames(1);
        Assert.Equal(new[] { green, red, green, green }, new[] { a, b, plain, free }.Select(r => r.Material!.MainTexture));
        lights.Frames(8);                                // 2 s left of the phase
        Assert.Equal(new[] { amber, red, green, green }, new[] { a, b, plain, free }.Select(r => r.Material!.MainTexture));
        // That makes seventeen frames: the first plus the 16 quarter seconds of a 4 s phase, so
        // group 2 now has green. The lamp of C has amber too but stays green, as its node is in no
        // group.
        lights.Frames(8);
        Assert.Equal(new[] { red, green, red, green }, new[] { a, b, plain, free }.Select(r => r.Material!.MainTexture));
    }
}
