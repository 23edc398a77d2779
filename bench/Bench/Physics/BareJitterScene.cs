using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Bench.Physics;

/// <summary>
/// The rig's town scene written straight against Jitter2, as the baseline for the layer's own cost: the same ground
/// mesh, the same bodies (shapes, masses, inertia, centres of mass, the bike's roll locked through its inverse
/// inertia) cruising the same way, and the same wheel and tyre work (ray casts, springs, bump stops, the iterated
/// tyre and brake solve) done by <see cref="VehicleSolver.StepBare"/> on the Jitter2 bodies. No scene objects,
/// components, transforms, events or read-outs: what is left when the layer is taken away.
/// </summary>
public sealed class BareJitterScene : IDisposable
{
    sealed class Vehicle
    {
        public RigidBody Body = null!;
        public readonly VehicleSolver Solver = new();
        public List<WheelCollider> Wheels = null!;
        public WheelCollider[] Driven = [];
        /// <summary>Wheel mounts in the body's frame, relative to its centre of mass.</summary>
        public Vector3[] Mounts = [];
        public bool IsCar;
    }

    readonly World world = new() { SolveMode = SolveMode.Deterministic };
    readonly List<Vehicle> vehicles = new();
    RigidBody? stepping;
    readonly DynamicTree.RayCastFilterPre notSelf;

    /// <summary>Builds <paramref name="count"/> vehicles (bikes and cars in turn) on the town mesh, cruising at 10 m/s, as <see cref="RideFeelRig.Town"/> does.</summary>
    public BareJitterScene(int count)
    {
        notSelf = proxy => proxy is RigidBodyShape s && s.RigidBody != stepping;
        Mesh();
        for (int i = 0; i < count; i++) vehicles.Add(i % 2 == 0 ? Bike() : Car());
        Restart();
        for (int i = 0; i < (int)(1f / RigScene.Step); i++) Step();
        foreach (Vehicle v in vehicles) Launch(v);
    }

    public void Dispose() => world.Dispose();

    void Mesh()
    {
        var grid = RigScene.GridMesh(100, 100, 4f, RideFeelRig.TownHeight);
        var vertices = new JVector[grid.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = grid.Vertices[i];
        var mesh = new TriangleMesh(vertices, grid.Triangles);
        RigidBody ground = world.CreateRigidBody();
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
    }

    Vehicle Bike()
    {
        Vector3 com = RigVehicle.BikeCenterOfMass;
        // Roll locked as Jitter2 allows it: no inverse inertia about the body's own forward axis.
        RigidBody b = Body(new BoxShape(0.4f, 0.7f, 1.8f), new Vector3(0f, -0.1f, 0f) - com, 250f,
            new JSymmetricMatrix(1f / 77.7f, 0f, 0f, 1f / 70.8f, 0f, 0f));
        WheelCollider front = RigVehicle.BikeWheelSettings(new WheelCollider()), back = RigVehicle.BikeWheelSettings(new WheelCollider());
        return new Vehicle { Body = b, Wheels = [front, back], Driven = [back], Mounts = RigVehicle.BikeMounts.Select(m => m - com).ToArray() };
    }

    Vehicle Car()
    {
        Vector3 com = RigVehicle.CarCenterOfMass;
        RigidBody b = Body(new BoxShape(1.8f, 1.1f, 4.2f), new Vector3(0f, 0.55f, 0f) - com, 1000f,
            new JSymmetricMatrix(1f / 1571f, 0f, 0f, 1f / 1740f, 0f, 1f / 371f));
        List<WheelCollider> wheels = RigVehicle.CarMounts.Select(_ => RigVehicle.CarWheelSettings(new WheelCollider())).ToList();
        return new Vehicle
        {
            Body = b, Wheels = wheels, Driven = [wheels[2], wheels[3]], Mounts = RigVehicle.CarMounts.Select(m => m - com).ToArray(), IsCar = true,
        };
    }

    RigidBody Body(RigidBodyShape shape, Vector3 shapeCenter, float mass, JSymmetricMatrix inverseInertia)
    {
        RigidBody b = world.CreateRigidBody();
        b.AddShape(new TransformedShape(shape, shapeCenter), MassInertiaUpdateMode.Preserve);
        b.SetMassInertia(inverseInertia, 1f / mass, setAsInverse: true);     // both as inverses
        // The layer's default angular drag of 0.05 per second, as the per-step factor Jitter2 takes.
        b.Damping = (0f, 1f - 1f / (1f + 0.05f * RigScene.Step));
        return b;
    }

    /// <summary>Puts every vehicle back on its start spot at rest, at its ride height (as <see cref="RideFeelRig.Restart"/> does before it launches).</summary>
    void Restart()
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            Vehicle v = vehicles[i];
            (float x, float z) = RideFeelRig.TownSpot(i, vehicles.Count);
            Vector3 origin = new(x, RideFeelRig.TownHeight(x, z) + (v.IsCar ? RigVehicle.CarRideHeight : RigVehicle.BikeRideHeight), z);
            v.Body.Position = origin + (v.IsCar ? RigVehicle.CarCenterOfMass : RigVehicle.BikeCenterOfMass);
            v.Body.Orientation = JQuaternion.Identity;
            v.Body.Velocity = JVector.Zero;
            v.Body.AngularVelocity = JVector.Zero;
        }
    }

    static void Launch(Vehicle v, float speed = 10f)
    {
        v.Body.Velocity = JVector.Transform(new JVector(0f, 0f, speed), v.Body.Orientation);
        foreach (WheelCollider w in v.Wheels) w.spin = speed / w.Radius;
    }

    /// <summary>Back on the start spots rolling at 10 m/s (the scene's counterpart of <see cref="RideFeelRig.Restart"/>).</summary>
    public void Relaunch()
    {
        Restart();
        foreach (Vehicle v in vehicles) Launch(v);
    }

    /// <summary>The rig's cruise control: drive torque toward 10 m/s.</summary>
    public void Cruise()
    {
        foreach (Vehicle v in vehicles)
        {
            float torque = Math.Clamp((10f - Speed(v)) * 400f, 0f, 600f);
            foreach (WheelCollider w in v.Driven) w.MotorTorque = torque;
        }
    }

    static float Speed(Vehicle v) => JVector.Dot(v.Body.Velocity, JVector.Transform(JVector.UnitZ, v.Body.Orientation));

    /// <summary>One physics step: every vehicle's wheels, then the world.</summary>
    public void Step()
    {
        foreach (Vehicle v in vehicles)
        {
            stepping = v.Body;
            v.Solver.StepBare(world, v.Body, v.Wheels, v.Mounts, notSelf, RigScene.Step);
        }
        stepping = null;
        world.Step(RigScene.Step, false);
    }

    /// <summary>Where vehicle i's origin is and how fast it goes along its heading, for comparing with the layer's scene.</summary>
    public (Vector3 Origin, float Speed) State(int i)
    {
        Vehicle v = vehicles[i];
        Vector3 com = v.IsCar ? RigVehicle.CarCenterOfMass : RigVehicle.BikeCenterOfMass;
        return ((Vector3)v.Body.Position - Vector3.Transform(com, (Quaternion)v.Body.Orientation), Speed(v));
    }
}
