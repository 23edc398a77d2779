using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using ThrottleTown.Platform.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ThrottleTown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    readonly List<Joint> joints = new();

    internal void Register(Joint joint)
    {
        if (joint.world == this) return;
        joint.world = this;
        joints.Add(joint);
    }

    internal void Unregister(Joint joint)
    {
        if (joint.world != this) return;
        // A recycled copy parks its bodies (docs/engine.md); its joints wait with them, switched off.
        if (joint.SceneObject.family?.Template.RecycleCopies == true) SwitchConstraints(joint, on: false);
        else RemoveConstraints(joint);
        joints.Remove(joint);
        joint.world = null;
    }

    /// <summary>
    /// Builds each joint's constraints once both its bodies are simulated, and rebuilds them when a body was
    /// re-created (a removed body takes its constraints with it).
    /// </summary>
    void SyncJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            Joint joint = joints[i];
            JRigidBody? body2 = joint.SceneObject.GetComponent<Rigidbody>()?.body;
            JRigidBody? body1 = joint.connectedBody.Exists() ? joint.connectedBody!.body : null;
            if (body1 == joint.builtBody1 && body2 == joint.builtBody2 && (joint.constraints.Count > 0) == (body1 != null && body2 != null))
            {
                SwitchConstraints(joint, on: true);     // those of a recycled copy's earlier life, on its parked bodies again
                continue;
            }
            RemoveConstraints(joint);
            if (body1 != null && body2 != null && body1 != body2) BuildConstraints(joint, body1, body2);
        }
    }

    void BuildConstraints(Joint joint, JRigidBody body1, JRigidBody body2)
    {
        if (!joint.hasRestRotation) joint.CaptureRestRotation();   // connected after it was enabled
        var socket = world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(joint.Transform.Position);
        joint.constraints.Add(socket);
        // The angular limits start from the rest pose: the body is turned there while they are set up.
        Quaternion current = body2.Orientation;
        Quaternion rest = joint.hasRestRotation ? Quaternion.Normalize((Quaternion)body1.Orientation * joint.restRotation) : current;
        body2.Orientation = rest;
        Vector3 axis = Vector3.Transform(Vector3.Normalize(joint.axis == Vector3.Zero ? Vector3.UnitY : joint.axis), rest);
        float swing = Math.Clamp(joint.swingLimit, 0f, 179f);
        if (joint.kind == JointKind.Hinge)
        {
            float low = Math.Clamp(joint.hingeLimits.X, -179f, 179f), high = Math.Clamp(joint.hingeLimits.Y, low, 179f);
            var hinge = world.CreateConstraint<HingeAngle>(body1, body2);
            hinge.Initialize(axis, AngularLimit.FromDegree(low, high));
            joint.constraints.Add(hinge);
        }
        else
        {
            var cone = world.CreateConstraint<ConeLimit>(body1, body2);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
            joint.constraints.Add(cone);
            float twist = Math.Clamp(joint.twistLimit, 0f, 179f);
            var twistLimit = world.CreateConstraint<TwistAngle>(body1, body2);
            twistLimit.Initialize(axis, axis, AngularLimit.FromDegree(-twist, twist));
            joint.constraints.Add(twistLimit);
        }
        body2.Orientation = current;
        joint.builtBody1 = body1;
        joint.builtBody2 = body2;
    }

    /// <summary>Bodies joined directly never collide with each other: their colliders meet at the joint by design.</summary>
    internal static bool AreJoined(Rigidbody? a, Rigidbody? b) =>
        a != null && b != null && (JoinedTo(a, b) || JoinedTo(b, a));

    static bool JoinedTo(Rigidbody body, Rigidbody other)
    {
        Joint? joint = body.SceneObject.GetComponent<Joint>();
        return joint != null && joint.Enabled && joint.connectedBody == other;
    }

    static void SwitchConstraints(Joint joint, bool on)
    {
        foreach (Constraint c in joint.constraints)
            if (c.IsValid && c.IsEnabled != on) c.IsEnabled = on;
    }

    void RemoveConstraints(Joint joint)
    {
        foreach (Constraint c in joint.constraints)
            if (c.IsValid) world.Remove(c);
        joint.constraints.Clear();
        joint.builtBody1 = joint.builtBody2 = null;
    }
}
