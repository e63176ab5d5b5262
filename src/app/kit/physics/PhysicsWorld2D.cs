using System.Numerics;
using System.Runtime.CompilerServices;
using Sleight.Platform;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sleight.App.Kit.Physics;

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
        WarmContacts(World);
        _guard = new WallGuard(this);
        _circles = new CircleSolver(World);
        PixelsPerUnit = Camera2D.PixelsPerUnit(engine.Screen);
        engine.AddFixedStepper(this);
    }

    internal World World { get; }
    private readonly WallGuard _guard;
    private readonly CircleSolver _circles;
    public float PixelsPerUnit { get; }
    public int Steps { get; private set; }

    /// <summary>
    /// A throwaway world with the kinds of bodies, shapes and joints the tricks use, stepped half a second
    /// on the calling thread, so the physics library's code (much of it generic, which compiling the
    /// assembly ahead does not reach) is compiled before the first physics scene needs it.
    /// </summary>
    public static void Rehearse()
    {
        var world = new World(new AVec(0, -9.81f));
        var ground = world.CreateBody(new AVec(0, -2), 0, BodyType.Static);
        ground.CreateRectangle(10, 1, 1, AVec.Zero);
        var box = world.CreateBody(new AVec(0, 1), 0, BodyType.Dynamic);
        box.CreateRectangle(1, 1, 1, AVec.Zero);
        var ball = world.CreateBody(new AVec(0.5f, 3), 0, BodyType.Dynamic);
        ball.CreateCircle(0.5f, 1);
        world.Add(new RevoluteJoint(box, ball, new AVec(0, 1), new AVec(0.5f, 3)));
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);
        // A heap as the icon tricks make: bodies on one spot (more pairs than the pairs' sort takes
        // one by one), one of them put elsewhere by hand, then all taken away again.
        var heap = new Body[20];
        for (int i = 0; i < heap.Length; i++)
        {
            heap[i] = world.CreateBody(new AVec(3, 3), 0, BodyType.Dynamic);
            heap[i].CreateCircle(0.5f, 1);
        }
        world.Step(1 / 60f);
        heap[0].SetTransform(new AVec(4, 4), 0);
        world.Step(1 / 60f);
        foreach (var body in heap) world.Remove(body);
        world.Step(1 / 60f);
        // The round bodies' own step, compiled at its first call: a heap on a floor, woken and stepped.
        var round = new World(new AVec(0, -9.81f));
        round.CreateBody(new AVec(0, -2), 0, BodyType.Static).CreateRectangle(10, 1, 1, AVec.Zero);
        for (int i = 0; i < 6; i++) round.CreateBody(new AVec(i * 0.3f, 0), 0, BodyType.Dynamic).CreateCircle(0.5f, 1);
        var solver = new CircleSolver(round);
        for (int i = 0; i < 30; i++) solver.Step(1 / 60f, round.Gravity);
    }

    /// <summary>
    /// Fills the world's pool of contacts and sizes its solver up front: a heap of icons shifting makes new
    /// pairs of neighbours in many steps, and each pair the pool has no contact for, or the solver no room
    /// for, is new garbage in the middle of a frame. Twenty circles laid on one spot touch in 190 pairs,
    /// more than the busiest heap has at once; one step of them sizes the solver for that many, and taking
    /// them away leaves their contacts in the pool.
    /// </summary>
    private static void WarmContacts(World world)
    {
        const int Circles = 20;
        var warm = new Body[Circles];
        for (int i = 0; i < Circles; i++)
        {
            warm[i] = world.CreateBody(AVec.Zero, 0, BodyType.Dynamic);
            warm[i].CreateCircle(0.5f, 1);
        }
        world.Step(1 / 60f);
        for (int i = 0; i < Circles; i++) world.Remove(warm[i]);
    }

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
        _guard.BeforeStep();
        if (!_circles.Step(dt, gravity)) World.Step(dt);
        _guard.AfterStep(dt, _circles.Active);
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
