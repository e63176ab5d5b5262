using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sleight.App.Kit.Physics;

/// <summary>
/// Keeps round bodies out of the fixed, upright boxes (the walls round the screen), as the physics library's
/// time-of-impact pass would, at a fraction of its cost: a circle against an upright box has its moment of
/// impact in closed form, where the library runs a general search and a sub-step for every pair near a
/// wall in every step (and makes garbage doing it). A body that sweeps into a wall during a step is put
/// back where it met it, given the contact's bounce and friction, and carried on for the rest of the step
/// along the wall. The library's own pass still runs for any other kind of shape.
/// </summary>
internal sealed class WallGuard
{
    // How far a circle may sink into a wall before it is put back: the depth the library's own pass allows.
    private const float AllowedDepth = 3 * Settings.LinearSlop - Settings.PolygonRadius;

    private readonly PhysicsWorld2D _physics;
    private Wall[] _walls = new Wall[8];
    private int _wallCount;
    private bool _active;

    public WallGuard(PhysicsWorld2D physics) => _physics = physics;

    private struct Wall
    {
        public AVec Lo, Hi;
        public float Friction, Restitution;
    }

    /// <summary>
    /// Before the step: gathers the walls, hands them over from the library's pass when every moving body
    /// is a circle, and notes where each body starts.
    /// </summary>
    public void BeforeStep()
    {
        _active = true;
        var bodies = _physics.Bodies;
        for (int i = 0; i < bodies.Count && _active; i++)
        {
            var rb = bodies[i];
            var body = rb.Existing;
            if (body == null || !body.Enabled || body.BodyType != BodyType.Dynamic) continue;
            if (!OneCircle(body, out _)) _active = false;
            else rb.StepStart = body.Position;
        }
        _wallCount = 0;
        var colliders = _physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not BoxCollider2D box || box.Fixture is not { } fixture || fixture.IsSensor) continue;
            var body = fixture.Body;
            if (body.BodyType != BodyType.Static) continue;
            // A turned box is left to the library.
            bool guarded = _active && body.Rotation == 0 && fixture.Shape is PolygonShape;
            if (body.IgnoreCCD != guarded) body.IgnoreCCD = guarded;
            if (!guarded || !body.Enabled) continue;
            var shape = (PolygonShape)fixture.Shape;
            var lo = new AVec(float.MaxValue, float.MaxValue);
            var hi = new AVec(float.MinValue, float.MinValue);
            var vertices = shape.Vertices;
            for (int v = 0; v < vertices.Count; v++)
            {
                var p = vertices[v];
                lo = new AVec(MathF.Min(lo.X, p.X), MathF.Min(lo.Y, p.Y));
                hi = new AVec(MathF.Max(hi.X, p.X), MathF.Max(hi.Y, p.Y));
            }
            if (_wallCount == _walls.Length) Array.Resize(ref _walls, _walls.Length * 2);
            _walls[_wallCount++] = new Wall { Lo = lo + body.Position, Hi = hi + body.Position, Friction = fixture.Friction, Restitution = fixture.Restitution };
        }
    }

    /// <summary>After the step: every circle that went into a wall is put back at the moment it met it.</summary>
    public void AfterStep(float dt, bool offBroadPhase)
    {
        if (!_active || _wallCount == 0) return;
        var bodies = _physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Existing;
            if (body == null || !body.Enabled || body.BodyType != BodyType.Dynamic || !body.Awake) continue;
            if (!OneCircle(body, out var circle)) continue;
            // Two passes: a circle pushed out of one wall into the corner of another is put right too.
            for (int pass = 0; pass < 2; pass++)
                if (!Resolve(body, circle, rb.StepStart, dt, offBroadPhase)) break;
        }
    }

    private static bool OneCircle(Body body, out Fixture circle)
    {
        circle = null!;
        var fixtures = body.FixtureList;
        int solid = 0;
        for (int f = 0; f < fixtures.Count; f++)
        {
            var fixture = fixtures[f];
            if (fixture.IsSensor) continue;
            // Only a circle round the body's own origin, whose centre is where the body is.
            if (fixture.Shape is not CircleShape c || c.Position != AVec.Zero || ++solid > 1) return false;
            circle = fixture;
        }
        return solid == 1;
    }

    // The first wall the circle has gone into, if any; true when the body was moved.
    private bool Resolve(Body body, Fixture fixture, AVec start, float dt, bool offBroadPhase)
    {
        float radius = fixture.Shape.Radius;
        float reach = radius - AllowedDepth;
        var end = body.Position;
        for (int w = 0; w < _wallCount; w++)
        {
            ref var wall = ref _walls[w];
            var lo = wall.Lo - new AVec(reach, reach);
            var hi = wall.Hi + new AVec(reach, reach);
            if (!Inside(end, lo, hi)) continue;

            if (!Entry(start, end, lo, hi, out float t, out var normal))
            {
                // Already inside at the start (a wall put back, a body set down in it): out the shortest way.
                t = 1;
                Shortest(end, lo, hi, out normal);
            }
            var hit = start + (end - start) * t;
            Place(ref hit, normal, lo, hi);

            var v = body.LinearVelocity;
            float omega = body.AngularVelocity;
            float vn = Dot(v, normal);
            if (vn < 0 && body.Mass > 0)
            {
                float invMass = 1 / body.Mass;
                float invInertia = body.FixedRotation || body.Inertia <= 0 ? 0 : 1 / body.Inertia;
                float bounce = -vn > Settings.VelocityThreshold ? Settings.MixRestitution(fixture.Restitution, wall.Restitution) : 0;
                float jn = -(1 + bounce) * vn * body.Mass;
                // Friction at the point of contact, which also spins the circle.
                var tangent = new AVec(-normal.Y, normal.X);
                var arm = -normal * radius;
                var contactVelocity = v + new AVec(-omega * arm.Y, omega * arm.X);
                float armCross = arm.X * tangent.Y - arm.Y * tangent.X;
                float tangentMass = 1 / (invMass + invInertia * armCross * armCross);
                float limit = Settings.MixFriction(fixture.Friction, wall.Friction) * jn;
                float jt = Math.Clamp(-Dot(contactVelocity, tangent) * tangentMass, -limit, limit);
                v += invMass * (jn * normal + jt * tangent);
                omega += invInertia * jt * armCross;
            }
            // The rest of the step along the wall, never back into it.
            var after = hit + v * ((1 - t) * dt);
            float back = Dot(after - hit, normal);
            if (back < 0) after -= normal * back;
            if (offBroadPhase) CircleSolver.Place(body, after, body.Rotation);
            else body.SetTransform(after, body.Rotation);
            body.LinearVelocity = v;
            body.AngularVelocity = omega;
            return true;
        }
        return false;
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    private static bool Inside(AVec p, AVec lo, AVec hi) => p.X > lo.X && p.X < hi.X && p.Y > lo.Y && p.Y < hi.Y;

    // Where a segment from outside the box first crosses into it, and the face it crosses.
    private static bool Entry(AVec from, AVec to, AVec lo, AVec hi, out float t, out AVec normal)
    {
        t = 0;
        normal = default;
        if (Inside(from, lo, hi)) return false;
        var d = to - from;
        float enter = 0, leave = 1;
        int axis = -1;
        for (int k = 0; k < 2; k++)
        {
            float p = k == 0 ? from.X : from.Y, dk = k == 0 ? d.X : d.Y;
            float a0 = k == 0 ? lo.X : lo.Y, b0 = k == 0 ? hi.X : hi.Y;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (p <= a0 || p >= b0) return false;
                continue;
            }
            float a = (a0 - p) / dk, b = (b0 - p) / dk;
            if (a > b) (a, b) = (b, a);
            if (a > enter) { enter = a; axis = k; }
            leave = MathF.Min(leave, b);
        }
        if (axis < 0 || enter > leave) return false;
        t = enter;
        normal = axis == 0 ? new AVec(d.X > 0 ? -1 : 1, 0) : new AVec(0, d.Y > 0 ? -1 : 1);
        return true;
    }

    private static void Shortest(AVec p, AVec lo, AVec hi, out AVec normal)
    {
        float left = p.X - lo.X, right = hi.X - p.X, down = p.Y - lo.Y, up = hi.Y - p.Y;
        float least = MathF.Min(MathF.Min(left, right), MathF.Min(down, up));
        normal = least == left ? new AVec(-1, 0) : least == right ? new AVec(1, 0) : least == down ? new AVec(0, -1) : new AVec(0, 1);
    }

    // Onto the face the normal points out of.
    private static void Place(ref AVec p, AVec normal, AVec lo, AVec hi)
    {
        if (normal.X < 0) p.X = lo.X;
        else if (normal.X > 0) p.X = hi.X;
        else if (normal.Y < 0) p.Y = lo.Y;
        else p.Y = hi.Y;
    }
}
