using System.Numerics;
using System.Runtime.CompilerServices;
using Sleight.Platform;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sleight.App;

[Flags]
public enum RigidbodyConstraints2D { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4 }

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// One scene's 2D physics, stepped at the engine's fixed step. Gravity is the engine-wide setting,
/// read at every step, so a trick that changes it is felt at once. Bodies live on objects anchored at the
/// centre of a full-screen parent with their pivot at their centre (the layout the scene builders give
/// them), so a body's world position is the anchored position divided by the pixels per unit.
/// </summary>
public sealed class PhysicsWorld2D : IFixedStepper
{
    private static readonly ConditionalWeakTable<Scene, PhysicsWorld2D> Worlds = [];
    private readonly Engine _engine;
    internal readonly List<Rigidbody2D> Bodies = [];
    internal readonly List<Collider2D> Colliders = [];
    internal readonly List<HingeJoint2D> Joints = [];

    private PhysicsWorld2D(Engine engine)
    {
        _engine = engine;
        World = new World(AVec.Zero);
        PixelsPerUnit = Camera2D.PixelsPerUnit(engine.Screen);
        engine.AddFixedStepper(this);
    }

    internal World World { get; }
    public float PixelsPerUnit { get; }
    public int Steps { get; private set; }

    public static PhysicsWorld2D Of(Scene scene)
    {
        if (!Worlds.TryGetValue(scene, out var w))
        {
            w = new PhysicsWorld2D(scene.Engine);
            Worlds.Add(scene, w);
        }
        return w;
    }

    public void Step(float dt)
    {
        var g = _engine.Gravity2D;
        var gravity = new AVec(g.X, g.Y);
        // Bodies at rest sleep; a new tilt must wake them or they would hang in the air.
        bool tilted = gravity != World.Gravity;
        World.Gravity = gravity;
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].PreStep(tilted);
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].PreStep();
        for (int i = 0; i < Joints.Count; i++) Joints[i].PreStep();
        World.Step(dt);
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].PostStep();
        Steps++;
    }

    /// <summary>
    /// The collider under a screen point, as a ray from the scene camera through it: with the camera
    /// looking straight down the z axis the ray meets the plane at the point itself. Colliders of bodies
    /// left out of the simulation are found too, so a frozen icon can still be grabbed. The collider drawn
    /// last (on top) wins.
    /// </summary>
    public Collider2D? GetRayIntersection(Vector2 screenPoint, int layerMask)
    {
        var w = Camera2D.ScreenToWorldPoint(_engine.Screen, new Vector3(screenPoint, 0));
        var p = new Vector2(w.X, w.Y);
        for (int i = Colliders.Count - 1; i >= 0; i--)
        {
            var c = Colliders[i];
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Layer)) == 0) continue;
            if (c.Contains(p)) return c;
        }
        return null;
    }

    internal static AVec A(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 N(AVec v) => new(v.X, v.Y);
}

/// <summary>A 2D rigid body on its object; the object's position and turn follow the body after every step.</summary>
public sealed class Rigidbody2D : Component
{
    private Body? _body;
    private bool _simulated = true;
    private RigidbodyConstraints2D _constraints;
    private Vector2 _writtenPx;
    private float _writtenAngle;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;
    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; } = 0.05f;
    public bool IsBullet { get; set; }

    internal PhysicsWorld2D? Physics { get; private set; }

    internal Body Body => _body ?? Create();

    /// <summary>Whether the body takes part in the simulation; a body left out stays where it is.</summary>
    public bool simulated
    {
        get => _simulated;
        set { _simulated = value; ApplyEnabled(); }
    }

    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (_body != null) _body.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => _body == null ? Vector2.Zero : PhysicsWorld2D.N(_body.LinearVelocity);
        set { Body.LinearVelocity = PhysicsWorld2D.A(value); Body.Awake = true; }
    }

    public float angularVelocity
    {
        get => _body?.AngularVelocity ?? 0;
        set => Body.AngularVelocity = value;
    }

    /// <summary>World position of the body (units).</summary>
    public Vector2 position => PhysicsWorld2D.N(Body.Position);

    /// <summary>The body's turn in degrees, counter-clockwise.</summary>
    public float rotation => Body.Rotation * 180f / MathF.PI;

    public override void Awake() => Create();

    private Body Create()
    {
        if (_body != null) return _body;
        Physics = PhysicsWorld2D.Of(GameObject.Scene);
        var type = BodyType switch
        {
            RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
            RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
            _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
        };
        _writtenPx = Rect.AnchoredPosition;
        _writtenAngle = Transform.LocalEulerAngles.Z;
        _body = Physics.World.CreateBody(PhysicsWorld2D.A(ObjectPosition()), _writtenAngle * MathF.PI / 180f, type);
        _body.Tag = this;
        _body.LinearDamping = LinearDamping;
        _body.AngularDamping = AngularDamping;
        _body.IsBullet = IsBullet;
        _body.FixedRotation = (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        Physics.Bodies.Add(this);
        ApplyEnabled();
        return _body;
    }

    private Vector2 ObjectPosition() => Rect.AnchoredPosition / PhysicsWorld2D.Of(GameObject.Scene).PixelsPerUnit;

    /// <summary>A body shown again starts at rest, as a new one would.</summary>
    public override void OnEnable()
    {
        if (_body != null)
        {
            _body.LinearVelocity = AVec.Zero;
            _body.AngularVelocity = 0;
        }
        ApplyEnabled();
    }

    public override void OnDisable() => ApplyEnabled();

    public bool IsDestroyed { get; private set; }

    public override void OnDestroy()
    {
        IsDestroyed = true;
        if (_body == null || Physics == null) return;
        Physics.Bodies.Remove(this);
        Physics.World.Remove(_body);
        _body = null;
    }

    private void ApplyEnabled()
    {
        if (_body == null) return;
        bool on = _simulated && GameObject.ActiveInHierarchy;
        if (_body.Enabled != on) _body.Enabled = on;
    }

    /// <summary>An object moved by code (a light put under the finger) takes its body along.</summary>
    internal void PreStep(bool wake)
    {
        if (_body == null) return;
        if (wake && _body.Enabled && _body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) _body.Awake = true;
        // Compared in the pixels written after the last step, so rounding never reads as a move.
        var at = Rect.AnchoredPosition;
        float angle = Transform.LocalEulerAngles.Z;
        if (at != _writtenPx || angle != _writtenAngle)
        {
            _body.SetTransform(PhysicsWorld2D.A(ObjectPosition()), angle * MathF.PI / 180f);
            _writtenPx = at;
            _writtenAngle = angle;
        }
    }

    internal void PostStep()
    {
        if (_body == null || !_body.Enabled || _body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) return;
        float ppu = Physics!.PixelsPerUnit;
        _writtenPx = PhysicsWorld2D.N(_body.Position) * ppu;
        _writtenAngle = _body.Rotation * 180f / MathF.PI;
        Rect.AnchoredPosition = _writtenPx;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, _writtenAngle);
    }

    /// <summary>A world point in the body's own coordinates.</summary>
    public Vector2 GetLocalPoint(Vector2 world) => PhysicsWorld2D.N(Body.GetLocalPoint(PhysicsWorld2D.A(world)));
}

/// <summary>A collider: a shape on the object's body (a fixed body of its own when the object has none).</summary>
public abstract class Collider2D : Component
{
    private Fixture? _fixture;
    private float _builtScale;
    private Rigidbody2D? _ownBody;

    /// <summary>The layer a touch query filters on (a bit of the query's mask).</summary>
    public int Layer { get; set; }
    public float Density { get; set; } = 1f;
    public float Friction { get; set; } = 0.3f;
    public float Restitution { get; set; } = 0.35f;
    /// <summary>A trigger shape is only a region: nothing bounces off it.</summary>
    public bool IsTrigger { get; set; }

    public Rigidbody2D? attachedRigidbody { get; private set; }
    protected PhysicsWorld2D Physics => PhysicsWorld2D.Of(GameObject.Scene);
    protected float PixelsPerUnit => Physics.PixelsPerUnit;
    protected float Scale => MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));

    public override void Awake()
    {
        var rb = GameObject.GetComponent<Rigidbody2D>();
        if (rb == null)
        {
            // A wall or marker without a body of its own is fixed in place.
            _ownBody = rb = GameObject.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Static);
        }
        else attachedRigidbody = rb;
        Build(rb);
        Physics.Colliders.Add(this);
    }

    public override void OnDestroy() => Physics.Colliders.Remove(this);

    private void Build(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (_fixture != null) body.Remove(_fixture);
        _builtScale = Scale;
        _fixture = CreateFixture(body);
        _fixture.Friction = Friction;
        _fixture.Restitution = Restitution;
        _fixture.IsSensor = IsTrigger;
    }

    protected abstract Fixture CreateFixture(Body body);

    /// <summary>A grown or shrunk object gets a shape of its new size.</summary>
    internal void PreStep()
    {
        if (Scale != _builtScale) Build(attachedRigidbody ?? _ownBody!);
    }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool Contains(Vector2 world);

    /// <summary>Centre of the shape's bounding box in world units.</summary>
    public abstract Vector2 BoundsCenter { get; }
    /// <summary>Half the size of the shape's bounding box in world units.</summary>
    public abstract Vector2 BoundsExtents { get; }

    protected Vector2 Centre => Rect.AnchoredPosition / PixelsPerUnit;
}

public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius in screen pixels at scale 1.</summary>
    public float RadiusPixels { get; set; } = 50;

    public float WorldRadius => RadiusPixels / PixelsPerUnit * Scale;

    protected override Fixture CreateFixture(Body body) => body.CreateCircle(WorldRadius, Density);

    public override bool Contains(Vector2 world) => Vector2.DistanceSquared(world, Centre) <= WorldRadius * WorldRadius;
    public override Vector2 BoundsCenter => Centre;
    public override Vector2 BoundsExtents => new(WorldRadius, WorldRadius);
}

/// <summary>An axis-aligned box, for the walls around the screen; its centre may sit off the object's.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 SizePixels { get; set; } = new(100, 100);
    public Vector2 OffsetPixels { get; set; }

    protected override Fixture CreateFixture(Body body) =>
        body.CreateRectangle(SizePixels.X / PixelsPerUnit, SizePixels.Y / PixelsPerUnit, Density, PhysicsWorld2D.A(OffsetPixels / PixelsPerUnit));

    public override bool Contains(Vector2 world)
    {
        var d = world - BoundsCenter;
        var e = BoundsExtents;
        return MathF.Abs(d.X) <= e.X && MathF.Abs(d.Y) <= e.Y;
    }

    public override Vector2 BoundsCenter => Centre + OffsetPixels / PixelsPerUnit;
    public override Vector2 BoundsExtents => SizePixels / PixelsPerUnit / 2;
}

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
