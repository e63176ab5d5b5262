using Sleight.App.Kit.Physics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sleight.App.Tests;

/// <summary>
/// The round bodies' own step against the physics library's: the same world stepped both ways must move
/// the same, come to rest and sleep the same, and be handed back to the library without a jolt.
/// </summary>
public class CircleSolverTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// A box 10 units wide and 8 high, walled on every side, as the home screens are. The library's own
    /// time-of-impact pass is off for the walls (the wall guard does that part in the app, for both steps).
    /// </summary>
    private static World Room(AVec gravity)
    {
        var world = new World(gravity);
        void Wall(float x, float y, float w, float h)
        {
            var body = world.CreateBody(new AVec(x, y), 0, BodyType.Static);
            body.IgnoreCCD = true;
            var f = body.CreateRectangle(w, h, 1, AVec.Zero);
            f.Friction = 0.5f;
            f.Restitution = 0.25f;
        }
        Wall(0, -4.5f, 30, 1);
        Wall(0, 4.5f, 30, 1);
        Wall(-5.5f, 0, 1, 30);
        Wall(5.5f, 0, 1, 30);
        return world;
    }

    private static Body Ball(World world, AVec at, AVec velocity, float spin, float radius = 0.4f)
    {
        var body = world.CreateBody(at, 0, BodyType.Dynamic);
        var f = body.CreateCircle(radius, 1);
        f.Friction = 0.4f;
        f.Restitution = 0.3f;
        body.LinearDamping = 0.05f;
        body.AngularDamping = 0.4f;
        body.LinearVelocity = velocity;
        body.AngularVelocity = spin;
        return body;
    }

    private static void Step(World world, CircleSolver? solver)
    {
        if (solver == null || !solver.Step(Dt, world.Gravity)) world.Step(Dt);
    }

    [Theory]
    [InlineData(0f, 2f, 0f, 0f, 0f)]      // dropped: falls, bounces, settles on the floor
    [InlineData(-3f, -2f, 6f, 1f, 5f)]    // thrown sideways with a spin: bounces along the floor and rolls
    [InlineData(3f, 3f, 9f, 9f, -2f)]     // thrown into the top right corner
    public void One_ball_moves_as_the_library_moves_it(float x, float y, float vx, float vy, float spin)
    {
        var gravity = new AVec(0, -30);
        var libraryWorld = Room(gravity);
        var ownWorld = Room(gravity);
        var library = Ball(libraryWorld, new AVec(x, y), new AVec(vx, vy), spin);
        var own = Ball(ownWorld, new AVec(x, y), new AVec(vx, vy), spin);
        var solver = new CircleSolver(ownWorld);
        float worst = 0;
        for (int i = 0; i < 150; i++)
        {
            Step(libraryWorld, null);
            Step(ownWorld, solver);
            worst = MathF.Max(worst, (library.Position - own.Position).Length());
        }
        Assert.True(solver.Active);
        Assert.True(worst < 0.01f, $"the ball strayed {worst:0.000} units from the library's path");
        Assert.Equal(library.Rotation, own.Rotation, 0.05f);
    }

    [Fact]
    public void A_heap_settles_where_the_library_puts_it_and_sleeps_until_woken()
    {
        var gravity = new AVec(-20, -5);
        var libraryWorld = Room(gravity);
        var ownWorld = Room(gravity);
        var library = new List<Body>();
        var own = new List<Body>();
        for (int i = 0; i < 12; i++)
        {
            var at = new AVec(-3 + i % 4 * 2f, -2 + i / 4 * 2f);
            library.Add(Ball(libraryWorld, at, AVec.Zero, 0));
            own.Add(Ball(ownWorld, at, AVec.Zero, 0));
        }
        var solver = new CircleSolver(ownWorld);
        for (int i = 0; i < 400; i++)
        {
            Step(libraryWorld, null);
            Step(ownWorld, solver);
        }
        // Both heaps lie against the left wall, as wide and as high as each other.
        float Right(List<Body> heap) => heap.Max(b => b.Position.X);
        float Top(List<Body> heap) => heap.Max(b => b.Position.Y);
        Assert.True(own.All(b => b.Position.X > -5 + 0.4f - 0.02f && b.Position.Y > -4 + 0.4f - 0.02f), "a ball went into a wall");
        Assert.Equal(Right(library), Right(own), 0.5f);
        Assert.Equal(Top(library), Top(own), 0.5f);

        // Gravity along the floor: everything comes to rest and goes to sleep.
        ownWorld.Gravity = new AVec(-20, 0);
        for (int i = 0; i < 600 && own.Any(b => b.Awake); i++) Step(ownWorld, solver);
        Assert.All(own, b => Assert.False(b.Awake));
        var asleep = own.Select(b => b.Position).ToArray();
        Step(ownWorld, solver);
        Assert.Equal(asleep, own.Select(b => b.Position).ToArray());

        // Woken by a new tilt, the heap falls the other way.
        ownWorld.Gravity = new AVec(20, 0);
        foreach (var b in own) b.Awake = true;
        for (int i = 0; i < 100; i++) Step(ownWorld, solver);
        Assert.True(own.Min(b => b.Position.X) > 0, "the woken heap did not cross to the right wall");
    }

    [Fact]
    public void A_hinge_hands_the_world_to_the_library_and_back_without_a_jolt()
    {
        var world = Room(new AVec(0, -30));
        var held = Ball(world, new AVec(-1, -3), AVec.Zero, 0);
        var neighbour = Ball(world, new AVec(-0.2f, -3), AVec.Zero, 0);
        var hand = world.CreateBody(new AVec(-1, -3), 0, BodyType.Kinematic);
        var solver = new CircleSolver(world);

        // Held first, stepped by the library; then let go, stepped by the solver, and the tilt changes.
        var joint = new RevoluteJoint(hand, held, AVec.Zero, AVec.Zero);
        world.Add(joint);
        for (int i = 0; i < 30; i++) Step(world, solver);
        Assert.False(solver.Active);
        world.Remove(joint);
        hand.Enabled = false;
        world.Gravity = new AVec(-30, -30);
        for (int i = 0; i < 150; i++) Step(world, solver);
        Assert.True(solver.Active);

        // Grabbed again at rest: the ball beside it stays put.
        var before = neighbour.Position;
        hand.Enabled = true;
        hand.SetTransform(held.Position, 0);
        world.Add(new RevoluteJoint(hand, held, AVec.Zero, AVec.Zero));
        for (int i = 0; i < 5; i++) Step(world, solver);
        Assert.False(solver.Active);
        Assert.True((neighbour.Position - before).Length() < 0.02f, $"the neighbour jumped {(neighbour.Position - before).Length():0.000} units");
    }
}
