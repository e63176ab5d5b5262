using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sleight.App.Kit.Physics;

/// <summary>
/// The step of a world made only of round bodies between fixed, upright boxes (the home screens' icons
/// and the lights between the screen's walls), done the way the physics library does it — the same
/// integration, contact impulses with warm starting, friction, bounce, position correction and sleep,
/// with the library's own constants — but on flat arrays: the library's general machinery (broad phase,
/// contact objects and their callbacks, islands) costs several times the solving itself for a few dozen
/// circles. A world with anything else in it (a joint, a kinematic body, another shape) is stepped by the
/// library, and the bodies are handed back to it in a state it can go on from.
/// </summary>
internal sealed class CircleSolver
{
    private readonly World _world;
    private bool _active;

    /// <summary>Whether the last step was this solver's.</summary>
    public bool Active => _active;

    // The round bodies of the step, awake or not.
    private Body[] _bodies = new Body[32];
    private Body[] _lastBodies = new Body[32];
    private int _count, _lastCount;
    private V[] _c = new V[32], _c0 = new V[32], _v = new V[32];
    private float[] _a = new float[32], _a0 = new float[32], _w = new float[32];
    private float[] _invMass = new float[32], _invI = new float[32], _radius = new float[32];
    private float[] _friction = new float[32], _restitution = new float[32];
    private float[] _linearDamping = new float[32], _angularDamping = new float[32];
    private bool[] _awake = new bool[32];
    private int[] _island = new int[32];
    private float[] _islandSleep = new float[32];
    private bool[] _islandAwake = new bool[32];

    private struct Wall
    {
        public V Lo, Hi;
        public float Friction, Restitution;
    }
    private Wall[] _walls = new Wall[8];
    private int _wallCount;

    private struct Constraint
    {
        public int A, B;          // B is a body; A is a body, or a wall when Wall is set
        public bool Wall;
        public V Normal;       // from A to B
        public V LocalPoint;   // a wall contact: the point on the face (world), its normal fixed in Normal
        public V RA, RB;
        public float NormalMass, TangentMass, Friction, Restitution, Bias;
        public float NormalImpulse, TangentImpulse;
    }
    private Constraint[] _constraints = new Constraint[256];
    private int _constraintCount, _pairCount;
    // The velocities as plain numbers while the contacts are solved.
    private float[] _vx = new float[32], _vy = new float[32];

    // The impulses of the last step by pair, for warm starting: a pair of bodies at [a * stride + b] with
    // a < b, a body against a wall at [a * stride + count + wall].
    private float[] _lastNormal = [], _lastTangent = [];
    private bool[] _lastTouching = [];
    private int _stride;

    /// <summary>Sized for a home screen's icons, so that the first step of a tumble makes no garbage.</summary>
    public CircleSolver(World world)
    {
        _world = world;
        Tables(32 * 40);
    }

    private void Tables(int size)
    {
        _lastTouching = new bool[size];
        _lastNormal = new float[size];
        _lastTangent = new float[size];
    }

    /// <summary>Steps the world when it is one this solver can step; false leaves the step to the library.</summary>
    public bool Step(float dt, AVec gravity)
    {
        if (!Gather())
        {
            if (_active) HandBack();
            _active = false;
            return false;
        }
        if (!_active || !SameBodies()) ClearWarmStart();
        _active = true;
        if (dt <= 0) return true;

        FindContacts();
        Islands();
        Integrate(dt, V.Of(gravity));
        Prepare();
        for (int i = 0; i < _count; i++)
        {
            _vx[i] = _v[i].X;
            _vy[i] = _v[i].Y;
        }
        for (int i = 0; i < Settings.VelocityIterations; i++) SolveVelocities();
        for (int i = 0; i < _count; i++) _v[i] = new V(_vx[i], _vy[i]);
        KeepImpulses();
        Move(dt);
        bool solved = false;
        for (int i = 0; i < Settings.PositionIterations; i++)
            if (SolvePositions()) { solved = true; break; }
        Sleep(dt, solved);
        Store();
        return true;
    }

    // ------------------------------------------------------------------ the world's make-up

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Gather()
    {
        if (_world.JointList.Count > 0 || _world.ControllerList.Count > 0) return false;
        _count = 0;
        _wallCount = 0;
        var list = _world.BodyList;
        for (int i = 0; i < list.Count; i++)
        {
            var body = list[i];
            if (!body.Enabled) continue;
            var fixtures = body.FixtureList;
            switch (body.BodyType)
            {
                case BodyType.Static:
                    if (body.Rotation != 0) return false;
                    for (int f = 0; f < fixtures.Count; f++)
                    {
                        var fixture = fixtures[f];
                        if (Ignored(fixture)) continue;
                        if (!Plain(fixture) || fixture.Shape is not PolygonShape box || !Upright(box, out var lo, out var hi)) return false;
                        if (_wallCount == _walls.Length) Array.Resize(ref _walls, _walls.Length * 2);
                        _walls[_wallCount++] = new Wall
                        {
                            Lo = lo + V.Of(body.Position), Hi = hi + V.Of(body.Position),
                            Friction = fixture.Friction, Restitution = fixture.Restitution,
                        };
                    }
                    break;
                case BodyType.Dynamic:
                    Fixture? circle = null;
                    for (int f = 0; f < fixtures.Count; f++)
                    {
                        var fixture = fixtures[f];
                        if (Ignored(fixture)) continue;
                        if (circle != null || !Plain(fixture) || fixture.Shape is not CircleShape c || c.Position != AVec.Zero) return false;
                        circle = fixture;
                    }
                    if (circle == null || body.IgnoreGravity || body.LocalCenter != AVec.Zero) return false;
                    Add(body, circle);
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    // A sensor, or a shape that collides with nothing, takes no part in contacts.
    private static bool Ignored(Fixture f) => f.IsSensor || f.CollidesWith == Category.None;

    // The default filtering: everything collides with everything.
    private static bool Plain(Fixture f) =>
        f.CollisionGroup == 0 && f.CollisionCategories == Category.Cat1 && f.CollidesWith == Category.All;

    private static bool Upright(PolygonShape box, out V lo, out V hi)
    {
        lo = hi = default;
        var v = box.Vertices;
        if (v.Count != 4) return false;
        lo = new V(MathF.Min(MathF.Min(v[0].X, v[1].X), MathF.Min(v[2].X, v[3].X)), MathF.Min(MathF.Min(v[0].Y, v[1].Y), MathF.Min(v[2].Y, v[3].Y)));
        hi = new V(MathF.Max(MathF.Max(v[0].X, v[1].X), MathF.Max(v[2].X, v[3].X)), MathF.Max(MathF.Max(v[0].Y, v[1].Y), MathF.Max(v[2].Y, v[3].Y)));
        for (int i = 0; i < 4; i++)
            if ((v[i].X != lo.X && v[i].X != hi.X) || (v[i].Y != lo.Y && v[i].Y != hi.Y)) return false;
        return true;
    }

    private void Add(Body body, Fixture circle)
    {
        if (_count == _bodies.Length) Grow();
        int i = _count++;
        _bodies[i] = body;
        _c[i] = V.Of(body.Position);
        _a[i] = body.Rotation;
        _v[i] = V.Of(body.LinearVelocity);
        _w[i] = body.AngularVelocity;
        _invMass[i] = body.Mass > 0 ? 1 / body.Mass : 0;
        _invI[i] = body.FixedRotation || body.Inertia <= 0 ? 0 : 1 / body.Inertia;
        _radius[i] = circle.Shape.Radius;
        _friction[i] = circle.Friction;
        _restitution[i] = circle.Restitution;
        _linearDamping[i] = body.LinearDamping;
        _angularDamping[i] = body.AngularDamping;
        _awake[i] = body.Awake;
    }

    private void Grow()
    {
        int n = _bodies.Length * 2;
        Array.Resize(ref _bodies, n); Array.Resize(ref _lastBodies, n);
        Array.Resize(ref _c, n); Array.Resize(ref _c0, n); Array.Resize(ref _v, n);
        Array.Resize(ref _a, n); Array.Resize(ref _a0, n); Array.Resize(ref _w, n);
        Array.Resize(ref _invMass, n); Array.Resize(ref _invI, n); Array.Resize(ref _radius, n);
        Array.Resize(ref _friction, n); Array.Resize(ref _restitution, n);
        Array.Resize(ref _linearDamping, n); Array.Resize(ref _angularDamping, n);
        Array.Resize(ref _awake, n); Array.Resize(ref _island, n);
        Array.Resize(ref _islandSleep, n); Array.Resize(ref _islandAwake, n);
        Array.Resize(ref _vx, n); Array.Resize(ref _vy, n);
    }

    private bool SameBodies()
    {
        if (_count != _lastCount || _stride != _count + _wallCount) return false;
        for (int i = 0; i < _count; i++)
            if (!ReferenceEquals(_bodies[i], _lastBodies[i])) return false;
        return true;
    }

    private void ClearWarmStart()
    {
        _stride = _count + _wallCount;
        int size = _count * _stride;
        if (_lastTouching.Length < size) Tables(size);
        else Array.Clear(_lastTouching);
        Array.Copy(_bodies, _lastBodies, _count);
        _lastCount = _count;
    }

    // ------------------------------------------------------------------ contacts

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindContacts()
    {
        // The pairs of bodies first, then the bodies against the walls: each kind is solved in a loop of its own.
        _constraintCount = 0;
        for (int i = 0; i < _count; i++)
        {
            for (int j = i + 1; j < _count; j++)
            {
                var d = _c[j] - _c[i];
                float r = _radius[i] + _radius[j];
                if (d.X * d.X + d.Y * d.Y > r * r) continue;
                ref var k = ref NewConstraint();
                k.A = i;
                k.B = j;
                k.Wall = false;
            }
        }
        for (int i = 0; i < _count; i++)
        {
            for (int w = 0; w < _wallCount; w++)
            {
                if (!FaceContact(_walls[w], _c[i], _radius[i] + Settings.PolygonRadius, out var normal, out var point)) continue;
                ref var k = ref NewConstraint();
                k.A = w;
                k.B = i;
                k.Wall = true;
                k.Normal = normal;
                k.LocalPoint = point;
            }
        }
    }

    private ref Constraint NewConstraint()
    {
        if (_constraintCount == _constraints.Length) Array.Resize(ref _constraints, _constraints.Length * 2);
        return ref _constraints[_constraintCount++];
    }

    /// <summary>
    /// A circle against an upright box as the library's polygon-circle test finds it: the face of greatest
    /// separation, or the nearest corner when the centre lies beyond the face's ends; the normal points out
    /// of the box and the point lies on the face (or is the corner).
    /// </summary>
    private static bool FaceContact(in Wall wall, V c, float radius, out V normal, out V point)
    {
        normal = point = default;
        var lo = wall.Lo;
        var hi = wall.Hi;
        // The library's box faces in its vertex order: bottom, right, top, left.
        float sBottom = lo.Y - c.Y, sRight = c.X - hi.X, sTop = c.Y - hi.Y, sLeft = lo.X - c.X;
        int face = 0;
        float s = sBottom;
        if (sRight > s) { s = sRight; face = 1; }
        if (sTop > s) { s = sTop; face = 2; }
        if (sLeft > s) { s = sLeft; face = 3; }
        if (s > radius) return false;
        V v1, v2, n;
        switch (face)
        {
            case 0: v1 = lo; v2 = new V(hi.X, lo.Y); n = new V(0, -1); break;
            case 1: v1 = new V(hi.X, lo.Y); v2 = hi; n = new V(1, 0); break;
            case 2: v1 = hi; v2 = new V(lo.X, hi.Y); n = new V(0, 1); break;
            default: v1 = new V(lo.X, hi.Y); v2 = lo; n = new V(-1, 0); break;
        }
        if (s < Settings.Epsilon)
        {
            normal = n;
            point = (v1 + v2) * 0.5f;
            return true;
        }
        float u1 = Dot(c - v1, v2 - v1), u2 = Dot(c - v2, v1 - v2);
        if (u1 <= 0 || u2 <= 0)
        {
            var v = u1 <= 0 ? v1 : v2;
            var d = c - v;
            if (Dot(d, d) > radius * radius) return false;
            normal = d / MathF.Sqrt(Dot(d, d));
            point = v;
            return true;
        }
        normal = n;
        point = (v1 + v2) * 0.5f;
        return true;
    }

    /// <summary>Bodies touching are one island; an island with a body awake is awake whole, as the library wakes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Islands()
    {
        for (int i = 0; i < _count; i++) _island[i] = i;
        for (int k = 0; k < _constraintCount; k++)
        {
            ref var c = ref _constraints[k];
            if (c.Wall) continue;
            int a = Root(c.A), b = Root(c.B);
            if (a != b) _island[a] = b;
        }
        for (int i = 0; i < _count; i++)
        {
            _islandAwake[i] = false;
            _islandSleep[i] = float.MaxValue;
        }
        for (int i = 0; i < _count; i++)
        {
            _island[i] = Root(i);
            if (_awake[i]) _islandAwake[_island[i]] = true;
        }
        for (int i = 0; i < _count; i++)
        {
            if (!_islandAwake[_island[i]] || _awake[i]) continue;
            _awake[i] = true;
            _bodies[i].Awake = true;
        }
        // Contacts between sleeping bodies are left alone.
        int kept = 0;
        _pairCount = 0;
        for (int k = 0; k < _constraintCount; k++)
        {
            if (!_awake[_constraints[k].B]) continue;
            if (!_constraints[k].Wall) _pairCount++;
            _constraints[kept++] = _constraints[k];
        }
        _constraintCount = kept;
    }

    private int Root(int i)
    {
        while (_island[i] != i)
        {
            _island[i] = _island[_island[i]];
            i = _island[i];
        }
        return i;
    }

    // ------------------------------------------------------------------ the solver

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Integrate(float h, V gravity)
    {
        for (int i = 0; i < _count; i++)
        {
            _c0[i] = _c[i];
            _a0[i] = _a[i];
            if (!_awake[i]) continue;
            var v = _v[i] + h * gravity;
            float w = _w[i];
            v *= Math.Clamp(1.0f - h * _linearDamping[i], 0.0f, 1.0f);
            w *= Math.Clamp(1.0f - h * _angularDamping[i], 0.0f, 1.0f);
            _v[i] = v;
            _w[i] = w;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Prepare()
    {
        for (int k = 0; k < _constraintCount; k++)
        {
            ref var c = ref _constraints[k];
            int b = c.B;
            V normal, point;
            float mA, iA;
            if (c.Wall)
            {
                ref var wall = ref _walls[c.A];
                normal = c.Normal;
                var clip = _c[b];
                var cA = clip + (Settings.PolygonRadius - Dot(clip - c.LocalPoint, normal)) * normal;
                var cB = clip - _radius[b] * normal;
                point = 0.5f * (cA + cB);
                mA = iA = 0;
                c.RA = V.Zero;
                c.Friction = Settings.MixFriction(wall.Friction, _friction[b]);
                c.Restitution = Settings.MixRestitution(wall.Restitution, _restitution[b]);
            }
            else
            {
                int a = c.A;
                var d = _c[b] - _c[a];
                float dd = Dot(d, d);
                normal = dd > Settings.Epsilon * Settings.Epsilon ? d / MathF.Sqrt(dd) : new V(1, 0);
                c.Normal = normal;
                var cA = _c[a] + _radius[a] * normal;
                var cB = _c[b] - _radius[b] * normal;
                point = 0.5f * (cA + cB);
                mA = _invMass[a];
                iA = _invI[a];
                c.RA = point - _c[a];
                c.Friction = Settings.MixFriction(_friction[a], _friction[b]);
                c.Restitution = Settings.MixRestitution(_restitution[a], _restitution[b]);
            }
            float mB = _invMass[b], iB = _invI[b];
            c.RB = point - _c[b];
            float rnA = Cross(c.RA, normal), rnB = Cross(c.RB, normal);
            float kNormal = mA + mB + iA * rnA * rnA + iB * rnB * rnB;
            c.NormalMass = kNormal > 0 ? 1 / kNormal : 0;
            var tangent = new V(normal.Y, -normal.X);
            float rtA = Cross(c.RA, tangent), rtB = Cross(c.RB, tangent);
            float kTangent = mA + mB + iA * rtA * rtA + iB * rtB * rtB;
            c.TangentMass = kTangent > 0 ? 1 / kTangent : 0;
            float vRel = Dot(normal, RelativeVelocity(ref c));
            c.Bias = vRel < -Settings.VelocityThreshold ? -c.Restitution * vRel : 0;

        }
        // Warm start from the same pair's impulses in the last step, once every bounce has been read from
        // the velocities before any of it.
        for (int k = 0; k < _constraintCount; k++)
        {
            ref var c = ref _constraints[k];
            int slot = Slot(ref c);
            if (_lastTouching[slot])
            {
                c.NormalImpulse = _lastNormal[slot];
                c.TangentImpulse = _lastTangent[slot];
                var normal = c.Normal;
                Apply(ref c, c.NormalImpulse * normal + c.TangentImpulse * new V(normal.Y, -normal.X));
            }
            else c.NormalImpulse = c.TangentImpulse = 0;
        }
    }

    private int Slot(ref Constraint c) => c.Wall ? c.B * _stride + _count + c.A : c.A * _stride + c.B;

    private V RelativeVelocity(ref Constraint c)
    {
        int b = c.B;
        var vB = _v[b] + CrossSV(_w[b], c.RB);
        if (c.Wall) return vB;
        int a = c.A;
        return vB - _v[a] - CrossSV(_w[a], c.RA);
    }

    private void Apply(ref Constraint c, V p)
    {
        int b = c.B;
        _v[b] += _invMass[b] * p;
        _w[b] += _invI[b] * Cross(c.RB, p);
        if (c.Wall) return;
        int a = c.A;
        _v[a] -= _invMass[a] * p;
        _w[a] -= _invI[a] * Cross(c.RA, p);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveVelocities()
    {
        var vx = _vx;
        var vy = _vy;
        var w = _w;
        var invMass = _invMass;
        var invI = _invI;
        var constraints = _constraints;
        int pairs = _pairCount, count = _constraintCount;
        for (int k = 0; k < pairs; k++)
        {
            ref var c = ref constraints[k];
            int a = c.A, b = c.B;
            float nx = c.Normal.X, ny = c.Normal.Y;
            // The tangent is the normal turned a quarter clockwise.
            float tx = ny, ty = -nx;
            float rax = c.RA.X, ray = c.RA.Y, rbx = c.RB.X, rby = c.RB.Y;
            float mA = invMass[a], iA = invI[a], mB = invMass[b], iB = invI[b];
            float vax = vx[a], vay = vy[a], wa = w[a];
            float vbx = vx[b], vby = vy[b], wb = w[b];

            // Friction first, bounded by the normal impulse of the moment.
            float dvx = vbx - wb * rby - vax + wa * ray;
            float dvy = vby + wb * rbx - vay - wa * rax;
            float lambda = FrictionStep(ref c, dvx * tx + dvy * ty);
            float px = lambda * tx, py = lambda * ty;
            vax -= mA * px; vay -= mA * py; wa -= iA * (rax * py - ray * px);
            vbx += mB * px; vby += mB * py; wb += iB * (rbx * py - rby * px);

            dvx = vbx - wb * rby - vax + wa * ray;
            dvy = vby + wb * rbx - vay - wa * rax;
            lambda = NormalStep(ref c, dvx * nx + dvy * ny);
            px = lambda * nx; py = lambda * ny;
            vx[a] = vax - mA * px; vy[a] = vay - mA * py; w[a] = wa - iA * (rax * py - ray * px);
            vx[b] = vbx + mB * px; vy[b] = vby + mB * py; w[b] = wb + iB * (rbx * py - rby * px);
        }
        // A wall does not move: only the body's side of each contact.
        for (int k = pairs; k < count; k++)
        {
            ref var c = ref constraints[k];
            int b = c.B;
            float nx = c.Normal.X, ny = c.Normal.Y;
            float tx = ny, ty = -nx;
            float rbx = c.RB.X, rby = c.RB.Y;
            float mB = invMass[b], iB = invI[b];
            float vbx = vx[b], vby = vy[b], wb = w[b];

            float dvx = vbx - wb * rby, dvy = vby + wb * rbx;
            float lambda = FrictionStep(ref c, dvx * tx + dvy * ty);
            float px = lambda * tx, py = lambda * ty;
            vbx += mB * px; vby += mB * py; wb += iB * (rbx * py - rby * px);

            dvx = vbx - wb * rby;
            dvy = vby + wb * rbx;
            lambda = NormalStep(ref c, dvx * nx + dvy * ny);
            px = lambda * nx; py = lambda * ny;
            vx[b] = vbx + mB * px; vy[b] = vby + mB * py; w[b] = wb + iB * (rbx * py - rby * px);
        }
    }

    /// <summary>The friction impulse for a tangential speed, its total bounded by the normal impulse of the moment; returns the change.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float FrictionStep(ref Constraint c, float tangentSpeed)
    {
        float lambda = -c.TangentMass * tangentSpeed;
        float maxFriction = c.Friction * c.NormalImpulse;
        float impulse = MathF.Min(MathF.Max(c.TangentImpulse + lambda, -maxFriction), maxFriction);
        lambda = impulse - c.TangentImpulse;
        c.TangentImpulse = impulse;
        return lambda;
    }

    /// <summary>The normal impulse for an approach speed, its total never pulling; returns the change.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float NormalStep(ref Constraint c, float normalSpeed)
    {
        float lambda = -c.NormalMass * (normalSpeed - c.Bias);
        float impulse = MathF.Max(c.NormalImpulse + lambda, 0);
        lambda = impulse - c.NormalImpulse;
        c.NormalImpulse = impulse;
        return lambda;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void KeepImpulses()
    {
        Array.Clear(_lastTouching, 0, _count * _stride);
        for (int k = 0; k < _constraintCount; k++)
        {
            ref var c = ref _constraints[k];
            int slot = Slot(ref c);
            _lastTouching[slot] = true;
            _lastNormal[slot] = c.NormalImpulse;
            _lastTangent[slot] = c.TangentImpulse;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Move(float h)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!_awake[i]) continue;
            var v = _v[i];
            float w = _w[i];
            var translation = h * v;
            if (Dot(translation, translation) > Settings.MaxTranslation * Settings.MaxTranslation)
                v *= Settings.MaxTranslation / translation.Length();
            float rotation = h * w;
            if (rotation * rotation > Settings.MaxRotation * Settings.MaxRotation)
                w *= Settings.MaxRotation / MathF.Abs(rotation);
            _c[i] += h * v;
            _a[i] += h * w;
            _v[i] = v;
            _w[i] = w;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SolvePositions()
    {
        float minSeparation = 0;
        for (int k = 0; k < _constraintCount; k++)
        {
            ref var c = ref _constraints[k];
            int b = c.B;
            V normal, point;
            float separation, mA, iA;
            if (c.Wall)
            {
                normal = c.Normal;
                point = _c[b];
                separation = Dot(point - c.LocalPoint, normal) - Settings.PolygonRadius - _radius[b];
                mA = iA = 0;
            }
            else
            {
                int a = c.A;
                var d = _c[b] - _c[a];
                float dd = Dot(d, d);
                normal = dd > Settings.Epsilon * Settings.Epsilon ? d / MathF.Sqrt(dd) : new V(1, 0);
                point = 0.5f * (_c[a] + _c[b]);
                separation = Dot(d, normal) - _radius[a] - _radius[b];
                mA = _invMass[a];
                iA = _invI[a];
            }
            float mB = _invMass[b], iB = _invI[b];
            var rB = point - _c[b];
            var rA = c.Wall ? V.Zero : point - _c[c.A];
            minSeparation = MathF.Min(minSeparation, separation);
            float correction = Math.Clamp(Settings.Baumgarte * (separation + Settings.LinearSlop), -Settings.MaxLinearCorrection, 0);
            float rnA = Cross(rA, normal), rnB = Cross(rB, normal);
            float kNormal = mA + mB + iA * rnA * rnA + iB * rnB * rnB;
            float impulse = kNormal > 0 ? -correction / kNormal : 0;
            var p = impulse * normal;
            if (!c.Wall)
            {
                int a = c.A;
                _c[a] -= mA * p;
                _a[a] -= iA * Cross(rA, p);
            }
            _c[b] += mB * p;
            _a[b] += iB * Cross(rB, p);
        }
        return minSeparation >= -3.0f * Settings.LinearSlop;
    }

    /// <summary>An island whose bodies have all been still long enough goes to sleep, as the library's does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sleep(float h, bool solved)
    {
        const float LinearTolerance = Settings.LinearSleepTolerance * Settings.LinearSleepTolerance;
        const float AngularTolerance = Settings.AngularSleepTolerance * Settings.AngularSleepTolerance;
        for (int i = 0; i < _count; i++)
        {
            if (!_awake[i]) continue;
            ref float sleep = ref SleepTime(_bodies[i]);
            if (!_bodies[i].SleepingAllowed || _w[i] * _w[i] > AngularTolerance || Dot(_v[i], _v[i]) > LinearTolerance)
                sleep = 0;
            else sleep += h;
            int island = _island[i];
            _islandSleep[island] = MathF.Min(_islandSleep[island], sleep);
        }
        if (!solved) return;
        for (int i = 0; i < _count; i++)
        {
            if (!_awake[i] || _islandSleep[_island[i]] < Settings.TimeToSleep) continue;
            _awake[i] = false;
            _v[i] = V.Zero;
            _w[i] = 0;
            _bodies[i].Awake = false;
        }
    }

    /// <summary>The state back on the library's bodies; their places in its broad phase wait for <see cref="HandBack"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Store()
    {
        for (int i = 0; i < _count; i++)
        {
            var body = _bodies[i];
            if (!_awake[i] && _c[i] == _c0[i]) continue;
            ref var sweep = ref SweepOf(body);
            sweep.C0 = _c0[i].A;
            sweep.A0 = _a0[i];
            sweep.C = _c[i].A;
            sweep.A = _a[i];
            sweep.Alpha0 = 0;
            ref var xf = ref TransformOf(body);
            xf.q = Complex.FromAngle(_a[i]);
            xf.p = _c[i].A;
            LinearVelocityOf(body) = _v[i].A;
            AngularVelocityOf(body) = _w[i];
        }
    }

    /// <summary>
    /// The library takes over: every body's shapes are put where the body is in its broad phase, the pairs
    /// that touch there are found, and the impulses its contacts kept from before are dropped (they belong to
    /// another moment and would kick the bodies).
    /// </summary>
    private void HandBack()
    {
        Body? last = null;
        var list = _world.BodyList;
        for (int i = 0; i < list.Count; i++)
        {
            var body = list[i];
            if (!body.Enabled || body.BodyType != BodyType.Dynamic) continue;
            var p = body.Position;
            body.SetTransformIgnoreContacts(ref p, body.Rotation);
            last = body;
        }
        // Setting a place also finds the new pairs, once for all of them.
        if (last != null) last.SetTransform(last.Position, last.Rotation);
        for (var contact = _world.ContactList.Next; contact != _world.ContactList; contact = contact.Next)
        {
            var manifold = contact.Manifold;
            for (int k = 0; k < manifold.PointCount; k++)
            {
                var point = manifold.Points[k];
                point.NormalImpulse = 0;
                point.TangentImpulse = 0;
                manifold.Points[k] = point;
            }
            contact.Manifold = manifold;
        }
        _lastCount = -1;
    }

    /// <summary>Puts a body somewhere without its broad phase, which this solver does not use.</summary>
    public static void Place(Body body, AVec position, float angle)
    {
        ref var sweep = ref SweepOf(body);
        sweep.C0 = sweep.C = position;
        sweep.A0 = sweep.A = angle;
        sweep.Alpha0 = 0;
        ref var xf = ref TransformOf(body);
        xf.q = Complex.FromAngle(angle);
        xf.p = position;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")]
    private static extern ref Transform TransformOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearVelocity")]
    private static extern ref AVec LinearVelocityOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularVelocity")]
    private static extern ref float AngularVelocityOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")]
    private static extern ref float SleepTime(Body body);

    /// <summary>A vector of this solver's own, which the ahead-of-time compiled code inlines (the library's is another assembly's).</summary>
    private readonly struct V(float x, float y)
    {
        public readonly float X = x, Y = y;
        public static V Zero => default;
        public static V Of(AVec a) => new(a.X, a.Y);
        public AVec A => new(X, Y);
        public float Length() => MathF.Sqrt(X * X + Y * Y);
        public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y);
        public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y);
        public static V operator -(V a) => new(-a.X, -a.Y);
        public static V operator *(float s, V a) => new(s * a.X, s * a.Y);
        public static V operator *(V a, float s) => new(s * a.X, s * a.Y);
        public static V operator /(V a, float s) => new(a.X / s, a.Y / s);
        public static bool operator ==(V a, V b) => a.X == b.X && a.Y == b.Y;
        public static bool operator !=(V a, V b) => !(a == b);
        public override bool Equals(object? o) => o is V v && v == this;
        public override int GetHashCode() => HashCode.Combine(X, Y);
    }

    private static float Dot(V a, V b) => a.X * b.X + a.Y * b.Y;
    private static float Cross(V a, V b) => a.X * b.Y - a.Y * b.X;
    private static V CrossSV(float s, V a) => new(-s * a.Y, s * a.X);
}
