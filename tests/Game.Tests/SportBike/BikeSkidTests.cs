/*
 * Verifies when the sport bike leaves skid marks, how they are placed and how they fade. Fixture
 * builds a bike whose controller no longer steps, Slide writes the grip, brake and speed that the
 * skid code reads, and Marks collects the marks in the scene. The tests rely on Marks giving older
 * marks first.
 */
using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.SportBike;

/// <summary>Decal skid marks, with the bike's own step switched off after its set-up so each test sets the grip, brake and speed.</summary>
public class BikeSkidTests
{
    static SportBikeFixture Fixture(bool ground = true)
    {
        var f = new SportBikeFixture(ground: ground);
        f.Bike.Enabled = false;
        return f;
    }

    /// <summary>
    /// Low sideways stiffness makes the rear wheel slide, and full brake torque the front. The
    /// speed is just the bike's field; the body moves by Roll, so a trail with a direction needs
    /// both.
    /// </summary>
    static void Slide(SportBikeFixture f, bool rear, bool front, float speed)
    {
        f.Bike.bikeSpeed = speed;
        WheelFrictionCurve c = f.Rear.SidewaysFriction;
        c.Stiffness = rear ? 0.3f : 1f;
        f.Rear.SidewaysFriction = c;
        f.Front.BrakeTorque = front ? f.Bike.frontBrakePower : 0f;
    }

    static SkidMarksDestr[] Marks(SportBikeFixture f) => f.Engine.FindObjectsOfType<SkidMarksDestr>();

    [Theory]
    [InlineData(true, 1f)]             // too slow, whatever the wheels do
    [InlineData(false, 30f)]           // in the air, sliding or not
    public void No_marks_at_walking_pace_or_in_the_air(bool ground, float speed)
    {
        using SportBikeFixture f = Fixture(ground);
        Slide(f, rear: true, front: true, speed);
        f.Steps(10);
        Assert.Empty(Marks(f));
    }

    [Fact]
    public void The_first_mark_only_records_its_place_and_each_later_one_points_back_to_the_one_before()
    {
        using SportBikeFixture f = Fixture();
        Slide(f, rear: true, front: false, 30f);
        f.Roll(5f);
        f.Steps(1);
        Assert.Empty(Marks(f));
        // The first step had no earlier contact to point to and left no mark; the next two leave
        // one each.
        f.Roll(5f);
        f.Steps(2);

        SkidMarksDestr[] marks = Marks(f);
        Assert.Equal(2, marks.Length);
        Transform newest = marks[1].Transform, older = marks[0].Transform;
        Vector3 back = Vector3.Normalize(older.Position - newest.Position);
        Assert.True(Vector3.Dot(newest.Forward, back) > 0.999f, "a mark faces the previous one");
        Assert.True(Vector3.Dot(back, f.Root.Transform.Forward) < -0.99f, "so the trail points back along the way the bike came");
        // The mark lies 2 cm above the contact point. Without a ground hit the expected value is
        // NaN, which makes the assert fail.
        Assert.Equal(f.Rear.GetGroundHit(out WheelHit hit) ? hit.Point.Y + 0.02f : float.NaN, newest.Position.Y, 2);
        Assert.Equal(Vector3.One, newest.LossyScale);
    }

    [Fact]
    public void Both_wheels_mark_in_one_step_the_front_mark_smaller_and_facing_the_rear_mark()
    {
        using SportBikeFixture f = Fixture();
        Slide(f, rear: true, front: true, 30f);
        f.Steps(2);

        SkidMarksDestr[] marks = Marks(f);
        Assert.Equal(3, marks.Length);       // the very first rear contact made none
        // Step one leaves a front mark and just records the rear contact; step two adds a rear and
        // a front mark. That puts the second step's pair at indices 1 and 2.
        Transform rearMark = marks[1].Transform, frontMark = marks[2].Transform;
        Assert.Equal(new Vector3(0.6f), frontMark.LossyScale);
        Assert.Equal(Vector3.One, rearMark.LossyScale);
        Assert.True(Vector3.Dot(frontMark.Forward, -f.Root.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void A_mark_fades_by_a_fixed_share_each_frame_in_its_own_material_and_is_gone_after_three_seconds()
    {
        using SportBikeFixture f = Fixture();
        Slide(f, rear: true, front: false, 30f);
        f.Steps(2);
        // The slide ends here, so no new mark joins the single one while it fades.
        Slide(f, rear: false, front: false, 30f);
        SkidMarksDestr mark = Assert.Single(Marks(f));
        Material own = mark.SkidMaterial!, shared = f.Root.GetComponent<BikeSkid>()!.skidMarkDecal!.GetComponent<MeshRenderer>()!.Material!;
        float start = own.Color.A;
        f.Steps(10);

        Assert.Equal(start - 10f * mark.alphaFade, own.Color.A, 5);
        // Fading works on the mark's own material; if it changed the shared one, later marks would
        // start out paler.
        Assert.Equal(0.8f, shared.Color.A);
        f.Seconds(3f);
        Assert.Empty(Marks(f));
    }
}
