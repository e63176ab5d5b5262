using System.Numerics;
using System.Runtime.CompilerServices;
using Sleight.Platform;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Sleight.App.Kit.Physics;

[Flags]
public enum RigidbodyConstraints2D { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4 }

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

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
    /// <summary>The body when it has been made (never makes one).</summary>
    internal Body? Existing => _body;
    /// <summary>Where the body was when the current step began.</summary>
    internal AVec StepStart;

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
