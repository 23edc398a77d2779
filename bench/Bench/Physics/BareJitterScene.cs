using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ThrottleTown.Bench.Physics;

/// <summary>
/// The rig's town scene written straight against Jitter2, as a baseline for the layer's overhead: the same ground
/// mesh, the same bodies (shapes, masses, inertia, centres of mass) cruising at the same speed, each wheel one ray
/// cast and one implicit spring impulse with a bump stop and a plain sideways damper. No components, transforms, events or tyre
/// model: what is left when the layer is taken away.
/// </summary>
public static class BareJitterScene
{
    sealed class Vehicle
    {
        public RigidBody Body = null!;
        public JVector[] Mounts = [];
        public float Spring, Damper, Travel, Radius;
    }

    public static double StepCost(int count, int warmup = 100, int measured = 300)
    {
        using var world = new World { SolveMode = SolveMode.Deterministic };
        Mesh(world);
        var vehicles = new List<Vehicle>(count);
        for (int i = 0; i < count; i++)
        {
            (float x, float z) = RideFeelRig.TownSpot(i, count);
            vehicles.Add(i % 2 == 0 ? Bike(world, x, z) : Car(world, x, z));
        }
        const float dt = RigScene.Step;
        for (int i = 0; i < 50; i++) Step(world, vehicles, dt);
        foreach (Vehicle v in vehicles) v.Body.Velocity = JVector.Transform(new JVector(0f, 0f, 10f), v.Body.Orientation);
        for (int i = 0; i < warmup; i++) Step(world, vehicles, dt);
        var times = new double[measured];
        var watch = new Stopwatch();
        for (int i = 0; i < measured; i++)
        {
            watch.Restart();
            Step(world, vehicles, dt);
            watch.Stop();
            times[i] = watch.Elapsed.TotalMicroseconds;
        }
        return RideFeelRig.Median(times);
    }

    static void Mesh(World world)
    {
        var grid = RigScene.GridMesh(100, 100, 4f, RideFeelRig.TownHeight);
        var vertices = new JVector[grid.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = grid.Vertices[i];
        var mesh = new TriangleMesh(vertices, grid.Triangles);
        RigidBody ground = world.CreateRigidBody();
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
    }

    static Vehicle Bike(World world, float x, float z)
    {
        var com = new JVector(0f, -0.6f, 0f);
        RigidBody b = Body(world, new JVector(x, RideFeelRig.TownHeight(x, z) + RigVehicle.BikeRideHeight, z), com,
            new BoxShape(0.4f, 0.7f, 1.8f), new JVector(0f, -0.1f, 0f), 250f, new JVector(77.7f, 70.8f, 13.5f));
        return new Vehicle
        {
            Body = b, Mounts = [new JVector(0f, -0.5f, 0.7f) - com, new JVector(0f, -0.5f, -0.7f) - com],
            Spring = 35000f, Damper = 4000f, Travel = 0.2f, Radius = 0.3f,
        };
    }

    static Vehicle Car(World world, float x, float z)
    {
        var com = new JVector(0f, -0.25f, 0f);
        RigidBody b = Body(world, new JVector(x, RideFeelRig.TownHeight(x, z) + RigVehicle.CarRideHeight, z), com,
            new BoxShape(1.8f, 1.1f, 4.2f), new JVector(0f, 0.55f, 0f), 1000f, new JVector(1571f, 1740f, 371f));
        return new Vehicle
        {
            Body = b,
            Mounts = [new JVector(0.8f, 0f, 1.3f) - com, new JVector(-0.8f, 0f, 1.3f) - com, new JVector(0.8f, 0f, -1.3f) - com, new JVector(-0.8f, 0f, -1.3f) - com],
            Spring = 1000f, Damper = 2f, Travel = 0.2f, Radius = 0.3f,
        };
    }

    static RigidBody Body(World world, JVector origin, JVector com, RigidBodyShape shape, JVector shapeCenter, float mass, JVector inertia)
    {
        RigidBody b = world.CreateRigidBody();
        b.AddShape(new TransformedShape(shape, shapeCenter - com), MassInertiaUpdateMode.Preserve);
        b.SetMassInertia(new JSymmetricMatrix(inertia.X, 0f, 0f, inertia.Y, 0f, inertia.Z), mass);
        b.Damping = (0f, 0f);
        b.Position = origin + com;
        return b;
    }

    static RigidBody? excluded;
    static readonly DynamicTree.RayCastFilterPre NotSelf = p => p is RigidBodyShape s && s.RigidBody != excluded;

    static void Step(World world, List<Vehicle> vehicles, float dt)
    {
        foreach (Vehicle v in vehicles) Wheels(world, v, dt);
        world.Step(dt, false);
    }

    static void Wheels(World world, Vehicle v, float dt)
    {
        RigidBody b = v.Body;
        excluded = b;
        JQuaternion q = b.Orientation;
        JVector up = JVector.Transform(JVector.UnitY, q), side = JVector.Transform(JVector.UnitX, q);
        float sprung = b.Mass / v.Mounts.Length, length = v.Travel + v.Radius;
        foreach (JVector mount in v.Mounts)
        {
            JVector top = b.Position + JVector.Transform(mount, q);
            if (!world.DynamicTree.RayCast(top, -1f * up, length, NotSelf, null, out _, out _, out float distance)) continue;
            JVector contact = top - distance * up;
            JVector vp = b.Velocity + (b.AngularVelocity % (contact - b.Position));
            float x = length - distance, u = -JVector.Dot(vp, up);
            float j = dt * (v.Spring * x + (v.Damper + dt * v.Spring) * u) / (1f + dt * v.Damper / sprung + dt * dt * v.Spring / sprung);
            if (x + u * dt > v.Travel) j = MathF.Max(j, sprung * (u - (v.Travel - x) / dt));     // bump stop
            float slide = JVector.Dot(vp, side);
            b.ApplyImpulse(MathF.Max(j, 0f) * up - (0.5f * sprung * slide) * side, contact);
        }
    }
}
