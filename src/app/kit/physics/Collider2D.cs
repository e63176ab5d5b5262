using System.Numerics;
using System.Runtime.CompilerServices;
using Sleight.Platform;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sleight.App.Kit.Physics;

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
    internal Fixture? Fixture => _fixture;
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
        // A trigger here is only a region for queries: nothing listens for what overlaps it, so it takes no
        // part in contacts (each would be tested, and make garbage, in every step).
        if (IsTrigger) _fixture.CollidesWith = Category.None;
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
