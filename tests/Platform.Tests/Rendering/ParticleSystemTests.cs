/*
 * Drives a ParticleSystem through whole engine frames and checks how many particles live, where
 * they are and what reaches the rendered frame. Emitter makes the system under test inside a
 * RenderTestScene, whose frames last 0.02 s, so 50 of them make one second. Tests of emission over
 * time set a rate, while the others set it to 0 and call Emit, so that the count comes from their
 * own calls.
 */
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The emitter stands 10 units in front of the camera. A lifetime of 100 s outlasts these
    /// tests, so no particle dies unless a test shortens it.
    /// </summary>
    static ParticleSystem Emitter(RenderTestScene scene, float rate = 10f)
    {
        ParticleSystem ps = scene.Engine.CreateObject("Emitter", new Vector3(0, 0, 10)).AddComponent<ParticleSystem>();
        ps.RateOverTime = rate;
        ps.StartLifetime = 100f;
        return ps;
    }

    [Fact]
    public void Emits_at_its_rate_while_emission_is_on_and_keeps_live_particles_when_it_is_off()
    {
        using var scene = new RenderTestScene();
        ParticleSystem ps = Emitter(scene);
        for (int i = 0; i < 50; i++) scene.Frame();                 // 1 s of game time
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        ps.EmissionEnabled = false;
        for (int i = 0; i < 50; i++) scene.Frame();
        Assert.Equal(10, ps.ParticleCount);

        ps.EmissionEnabled = true;
        ps.RateOverTime = 50f;
        for (int i = 0; i < 50; i++) scene.Frame();
        // The 10 old particles plus 50 per second for one second make 60; the second spent
        // switched off is not made up for.
        Assert.Equal(60, ps.ParticleCount);
        Assert.Equal(60, scene.Rendering.Counters.Particles);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_stop_ends_emission()
    {
        using var scene = new RenderTestScene();
        ParticleSystem ps = Emitter(scene, rate: 0f);
        ps.StartLifetime = 0.5f;
        // Emit adds its particles at once, without a frame and with the rate at 0.
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        for (int i = 0; i < 30; i++) scene.Frame();                 // 0.6 s
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emit_is_capped_at_the_maximum_and_each_particle_keeps_its_birth_colour()
    {
        using var scene = new RenderTestScene();
        ParticleSystem ps = Emitter(scene, rate: 0f);
        ps.MaxParticles = 8;
        // With fading off, the colours can still be compared exactly after a frame has passed.
        ps.FadeOut = false;
        ps.StartColor = Color.Red;
        ps.Emit(5);
        ps.StartColor = Color.Blue;
        // Only 3 of these 5 fit under the limit of 8, and the first 5 stay, which gives the 5 red
        // and 3 blue below.
        ps.Emit(5);
        scene.Frame();
        Assert.Equal(8, ps.ParticleCount);
        Assert.Equal(5, ps.Particles.ToArray().Count(p => p.Color == Color.Red));
        Assert.Equal(3, ps.Particles.ToArray().Count(p => p.Color == Color.Blue));
    }

    [Fact]
    public void Particles_leave_along_the_emitter_forward_axis_and_gravity_pulls_them_down()
    {
        using var scene = new RenderTestScene();
        ParticleSystem ps = Emitter(scene, rate: 0f);
        // A cone angle of 0 removes the spread, so the path can be worked out exactly.
        ps.ConeAngle = 0f;
        ps.StartSpeed = 5f;
        ps.Gravity = 1f;
        // Turns the forward axis from +z to +x, so that movement along x can only come from the
        // emitter's rotation.
        ps.Transform.Rotation = Rot.LookRotation(Vector3.UnitX, Vector3.UnitY);
        ps.Emit(1);
        for (int i = 0; i < 10; i++) scene.Frame();                 // 0.2 s
        Particle p = ps.Particles[0];
        Assert.Equal(1f, p.Position.X, 2);                           // 5 m/s × 0.2 s
        // With g at 9.81, ½ × 9.81 × 0.2² is about 0.196; the looser bound leaves room for the
        // error of stepping frame by frame.
        Assert.True(p.Position.Y < -0.15f);                          // fell about ½ g t²
        Assert.Equal(10f, p.Position.Z, 3);
    }

    [Fact]
    public void A_disabled_system_freezes_and_is_not_drawn()
    {
        using var scene = new RenderTestScene();
        ParticleSystem ps = Emitter(scene);
        for (int i = 0; i < 50; i++) scene.Frame();
        ps.Enabled = false;
        for (int i = 0; i < 50; i++) scene.Frame();
        // A running system would have added 10 more in this second, and one that only stopped
        // emitting would still be drawn.
        Assert.Equal(10, ps.ParticleCount);
        Assert.Empty(scene.Rendering.LastFrame.View(0).Particles);
    }
}
