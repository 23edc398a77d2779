/*
 * Checks what a camera sees and how it maps points between the world and the screen. The
 * visibility tests place a unit box, render a frame and read IsVisible, which holds the answer of
 * the last rendered frame and not of the current state. The camera tests need no frame: they query
 * the scene's camera directly, which sits at the origin and looks along +z.
 */
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>
    /// At depth 10, x = 30 lies about 72 degrees off the axis and x = 8 about 39. The box is 1 unit
    /// wide, so at z = 0.1 it reaches from -0.4 to 0.6, and its centre alone doesn't decide.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]       // straight ahead
    [InlineData(0f, 0f, -10f, false)]     // behind
    [InlineData(30f, 0f, 10f, false)]     // far outside the horizontal field of view
    [InlineData(8f, 0f, 10f, true)]       // inside it, off centre
    [InlineData(0f, 0f, 0.1f, true)]      // straddles the near plane
    [InlineData(0f, 0f, 200f, true)]      // within quality 1's draw distance (220 m)
    [InlineData(0f, 0f, 260f, false)]     // beyond it
    public void Renderer_is_visible_only_inside_the_camera_frustum_and_draw_distance(float x, float y, float z, bool visible)
    {
        using var scene = new RenderTestScene();
        MeshRenderer r = scene.Box(new Vector3(x, y, z));
        scene.Frame();
        Assert.Equal(visible, r.IsVisible);
    }

    /// <summary>
    /// The box at 180 lies beyond the draw distance of level 0 but within that of level 1, so the
    /// first two cases differ only in the level.
    /// </summary>
    [Theory]
    [InlineData(0, 180f, false)]
    [InlineData(1, 180f, true)]
    [InlineData(3, 400f, true)]
    public void Draw_distance_follows_the_quality_level(int quality, float distance, bool visible)
    {
        using var scene = new RenderTestScene(quality);
        MeshRenderer r = scene.Box(new Vector3(0, 0, distance));
        scene.Frame();
        Assert.Equal(visible, r.IsVisible);
    }

    [Fact]
    public void Visibility_reflects_the_last_rendered_frame_and_any_active_camera()
    {
        using var scene = new RenderTestScene();
        MeshRenderer r = scene.Box(new Vector3(0, 0, -10));
        Assert.False(r.IsVisible);                       // nothing rendered yet

        scene.Frame();
        Assert.False(r.IsVisible);                       // behind the main camera

        // A half turn about the y axis makes this camera look along -z, towards the box.
        SceneObject rear = scene.Engine.CreateObject("Rear", Vector3.Zero, Rot.Euler(0, 180, 0));
        Camera second = rear.AddComponent<Camera>();
        scene.Frame();
        Assert.True(r.IsVisible);                        // the second camera looks backwards

        second.Enabled = false;
        Assert.True(r.IsVisible);                        // still the last rendered frame's answer
        scene.Frame();
        Assert.False(r.IsVisible);

        r.SceneObject.SetActive(false);
        scene.Frame();
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Camera_main_is_the_enabled_camera_tagged_main()
    {
        using var scene = new RenderTestScene();
        Assert.Same(scene.Camera, Camera.Main(scene.Engine));
        Assert.Same(scene.Camera, scene.Engine.MainCamera());
        // The tag alone isn't enough: the lookup skips a disabled camera and gives null when no
        // other qualifies.
        scene.Camera.Enabled = false;
        Assert.Null(Camera.Main(scene.Engine));
    }

    [Fact]
    public void World_to_screen_maps_the_view_centre_to_the_screen_centre_and_right_to_right()
    {
        using var scene = new RenderTestScene();
        Vector3 centre = scene.Camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The centre of a 1280 by 720 screen; Z carries the distance in front of the camera.
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Vector3 rightUp = scene.Camera.WorldToScreenPoint(new Vector3(1, 1, 10));
        // Screen y grows downwards, so a point higher in the world gets a smaller y.
        Assert.True(rightUp.X > 640f && rightUp.Y < 360f);

        (Vector3 origin, Vector3 dir) = scene.Camera.ScreenPointToRay(new Vector2(rightUp.X, rightUp.Y));
        // Stretches the direction until it covers 10 units along z, the depth of the projected
        // point. The round trip must then return its x and y of 1.
        Vector3 hit = origin + dir * (10f / dir.Z);
        Assert.Equal(1f, hit.X, 2);
        Assert.Equal(1f, hit.Y, 2);
    }
}
