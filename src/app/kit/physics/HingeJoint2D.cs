using System.Numerics;
using System.Runtime.CompilerServices;
using Sleight.Platform;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sleight.App.Kit.Physics;

/// <summary>
/// A hinge between this object's body and <see cref="connectedBody"/>: <see cref="anchor"/> on this
/// body and <see cref="connectedAnchor"/> on the other, both in world units in each body's own frame.
/// </summary>
public sealed class HingeJoint2D : Component
{
    private RevoluteJoint? _joint;
    private Rigidbody2D? _jointedTo;

    public Rigidbody2D? connectedBody { get; set; }
    public Vector2 anchor { get; set; }
    public Vector2 connectedAnchor { get; set; }

    private PhysicsWorld2D Physics => PhysicsWorld2D.Of(GameObject.Scene);

    public override void Awake() => Physics.Joints.Add(this);

    public override void OnDestroy()
    {
        Physics.Joints.Remove(this);
        Drop();
    }

    private void Drop()
    {
        // Removing a body takes its joints with it, so only a joint still in the world is removed here.
        if (_joint != null && ReferenceEquals(_joint.World, Physics.World)) Physics.World.Remove(_joint);
        _joint = null;
        _jointedTo = null;
    }

    internal void PreStep()
    {
        var own = GameObject.GetComponent<Rigidbody2D>();
        var other = connectedBody;
        if (own == null || other == null || other.GameObject.Scene != GameObject.Scene || !IsActiveAndEnabled)
        {
            Drop();
            return;
        }
        if (_jointedTo != other)
        {
            Drop();
            _joint = new RevoluteJoint(own.Body, other.Body, PhysicsWorld2D.A(anchor), PhysicsWorld2D.A(connectedAnchor));
            Physics.World.Add(_joint);
            _jointedTo = other;
        }
        _joint!.LocalAnchorA = PhysicsWorld2D.A(anchor);
        _joint.LocalAnchorB = PhysicsWorld2D.A(connectedAnchor);
    }

    /// <summary>Whether the hinge holds a body at the moment (after the last step).</summary>
    public bool Holding => _joint != null;
}
