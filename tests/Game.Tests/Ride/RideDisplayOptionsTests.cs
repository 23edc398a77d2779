/*
 * Checks two display features in a built ride: the stored chase camera settings and the pages that
 * F3 steps through. The camera test compares a ride with stored values against one with none. The
 * overlay test scripts its key presses by frame number, and its `host.Run` calls stop between them
 * to look at each page; those numbers count from the start of the ride, so moving a press means
 * moving the stops around it.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>The display page's camera settings and the F3 overlay's pages in the built ride.</summary>
public class RideDisplayOptionsTests
{

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stored_camera_settings_move_the_chase_camera_and_widen_its_view_and_without_them_it_is_as_it_was(bool stored)
    {
        (Engine engine, HeadlessHost host, _) = BuiltRide.Start([], p =>
        {
            // Storing nothing leaves the camera on its own defaults: 5 m back, 1 m up and a 60°
            // view. The stored field-of-view value is an offset, so 10 gives 70°.
            if (!stored) return;
            p.SetFloat(DisplayOptions.ChaseDistanceKey, 7f);
            p.SetFloat(DisplayOptions.ChaseHeightKey, 2f);
            p.SetInt(DisplayOptions.FovOffsetKey, 10);
        });
        host.Run(20);
        SceneObject eye = engine.FindWithTag(Camera.MainCameraTag)!;
        BikeCamera chase = eye.GetComponent<BikeCamera>()!;
        Transform bike = engine.FindObjectOfType<GameManager>()!.player!.Transform;
        (float distance, float height, float fov) = stored ? (7f, 2f, 70f) : (5f, 1f, 60f);
        Assert.Equal((distance, height), (chase.distance, chase.height));
        // The camera keeps its distance from a point `height` above the bike, so the measurement
        // starts there; from the bike's own position it would come out different.
        Assert.Equal(distance, Vector3.Distance(bike.Position + new Vector3(0f, height, 0f), eye.Transform.Position), 2);
        host.Run(40);                                                  // frame after frame the offset is added once
        Assert.Equal(fov, eye.GetComponent<Camera>()!.FieldOfView, 2);
        engine.Dispose();
    }

    [Fact]
    public void F3_shows_the_markers_then_the_frame_times_written_in_place_then_nothing()
    {
        // Traffic is off: a car's new contacts allocate their collision reports, which is not the panel's doing.
        (Engine engine, HeadlessHost host, _) = BuiltRide.Start(["10 key F3 down", "11 key F3 up", "20 key F3 down", "21 key F3 up", "130 key F3 down", "131 key F3 up"],
            p => p.SetInt(RideMaps.MaxVehiclesKey, 0));
        AIContoller traffic = engine.FindObjectOfType<AIContoller>()!;
        GizmoOverlay markers = engine.FindObjectOfType<GizmoOverlay>()!;
        // A panel that cannot be found counts as hidden, so this can be asked before the
        // statistics page has been opened.
        bool StatsShown() => engine.Find("FrameStats")?.ActiveInHierarchy ?? false;

        host.Run(15);
        Assert.Equal((true, true, false), (markers.visible, traffic.showGUI, StatsShown()));
        host.Run(25);
        Assert.Equal((false, false, true), (markers.visible, traffic.showGUI, StatsShown()));
        string stats = engine.Find("FrameStats")!.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Content;
        Assert.Matches(@"^FPS \d+   frame [\d.]+ ms\nsim [\d.]+ ms   update [\d.]+ ms   draw [\d.]+ ms\ndraw calls \d+   triangles \d+\nvehicles alive \d+ / \d+$", stats);
        // Runs on to frame 60 so that one-time allocations from opening the panel are over before
        // measuring. No key is scheduled between frames 60 and 120, so those frames show the
        // panel's steady state.
        host.Run(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(120);
        // Rewriting the text must allocate nothing at all. The counter covers just the current
        // thread, so work on other threads would not show up here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.Run(135);
        Assert.Equal((false, false, false), (markers.visible, traffic.showGUI, StatsShown()));
        engine.Dispose();
    }
}
