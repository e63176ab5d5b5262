using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Kit.Physics;
using Sleight.App.Kit;

namespace Sleight.App.Tricks.Icons;

/// <summary>One grabbing finger's hold on a body.</summary>
public sealed class DragInfo
{
    public Transform? draggedTransform;
    public Rigidbody2D? draggedRigidbody;
    public HingeJoint2D? draggedJoint;
    public Vector3 localPickOffset;
    public RigidbodyConstraints2D oldConstraints;
}

/// <summary>
/// Grab-and-throw for 2D bodies: a touch that lands on a body holds it at the touched point through a
/// hinge on a small drag body, and the drag body chases the finger with a speed that grows with the
/// distance, so the held body follows with its own inertia and flies on when let go. Gravity follows
/// the real tilt once the trick has started. The component also carries the scene's secret exit.
/// </summary>
public abstract class DragBodies : SecretExit
{
    public const string DragTemplateName = "DragRigidbody2DPrefab";

    public CircleCollider2D?[] bIcons = [];
    public int draggableLayers = ~0;
    public bool freezeRotation = true;
    public bool snapToCenter;
    public float snapSpeed = 3f;
    public Rigidbody2D? relativeToRigidbody;
    public Prefab? dragTemplate;
    public bool bFirst = true;
    public CircleCollider2D? m_Rect;

    public SortedList<int, DragInfo> drags = null!;

    // Drag bodies let go of are kept, switched off, for the next grab: a new object with its body and hinge
    // for every grab would be garbage in the middle of a throw.
    private readonly List<GameObject> _spareDrags = new(4);

    /// <summary>Accelerometer reading to gravity, in world units per second squared per g.</summary>
    protected abstract float GravityScale { get; }

    protected PhysicsWorld2D Physics => PhysicsWorld2D.Of(GameObject.Scene);

    // Multi-touch stays off for the rest of the run: nothing switches it on again.
    public override void Awake() => Input.MultiTouchEnabled = false;

    public override void Start()
    {
        init();
        dragTemplate = Engine.Resources.Load<Prefab>(DragTemplateName);
        if (dragTemplate == null) Log.Error("DragBodies: the drag template \"" + DragTemplateName + "\" is missing; nothing can be grabbed");
        MakeSpareDrag();
    }

    public void init()
    {
        Screen.TargetFrameRate = 200;
        drags = new SortedList<int, DragInfo>();
    }

    public static bool Animated(CircleCollider2D? c) => c != null && (c.GameObject.GetComponent<IconAnimation>()?.Enabled ?? false);

    public int GetActiveIcons()
    {
        int n = 0;
        for (int i = 0; i < bIcons.Length; i++)
            if (bIcons[i] != null && !Animated(bIcons[i])) n++;
        return n;
    }

    /// <summary>What the trick does first in each frame (its sampling tick or its tilt trigger).</summary>
    protected abstract void BeforeSimulation();

    /// <summary>The trick's own steps for one touch, after its query.</summary>
    protected abstract void PerTouch(in Touch touch, Collider2D? hit);

    protected abstract void OnGrab();

    protected abstract void OnRelease(DragInfo released);

    public override void Update()
    {
        BeforeSimulation();

        bool simulate = !bFirst;
        for (int i = 0; i < bIcons.Length; i++)
        {
            var rb = bIcons[i]?.attachedRigidbody ?? bIcons[i]?.GameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.simulated != simulate) rb.simulated = simulate;
        }
        if (simulate)
        {
            var a = Input.Acceleration;
            Engine.Gravity2D = new Vector2(a.X * GravityScale, a.Y * GravityScale);
        }

        Pinch();

        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            var hit = Physics.GetRayIntersection(t.Position, draggableLayers);
            PerTouch(t, hit);
            var body = hit?.attachedRigidbody;
            if (t.Phase == TouchPhase.Began && body != null && !drags.ContainsKey(t.FingerId)) Grab(t, body);
            if (t.Phase == TouchPhase.Ended && drags.TryGetValue(t.FingerId, out var info)) Release(t.FingerId, info);
        }
    }

    private void Grab(in Touch t, Rigidbody2D body)
    {
        if (dragTemplate == null) return;
        OnGrab();
        var info = new DragInfo { draggedRigidbody = body, draggedTransform = body.Transform, oldConstraints = body.constraints };
        if (freezeRotation) body.constraints |= RigidbodyConstraints2D.FreezeRotation;
        var world = Camera2D.ScreenToWorldPoint(Screen, new Vector3(t.Position, 0));
        var pick = body.GetLocalPoint(new Vector2(world.X, world.Y));
        info.localPickOffset = new Vector3(pick, 0);
        var drag = TakeDrag(body.GameObject.Parent, world, body.Transform.LocalEulerAngles.Z);
        var joint = drag.GetComponent<HingeJoint2D>();
        if (joint != null)
        {
            joint.anchor = Vector2.Zero;
            joint.connectedAnchor = pick;
            joint.connectedBody = body;
        }
        info.draggedJoint = joint;
        drags.Add(t.FingerId, info);
        SceneMessages.Send(body.GameObject, "OnStartDrag");
    }

    private void Release(int finger, DragInfo info)
    {
        var body = info.draggedRigidbody;
        bool alive = body != null && !body.IsDestroyed;
        if (alive) body!.constraints = info.oldConstraints;
        var drag = info.draggedJoint;
        if (drag != null && !(drag.GameObject.GetComponent<Rigidbody2D>()?.IsDestroyed ?? true))
        {
            drag.connectedBody = null;
            drag.GameObject.SetActive(false);
            _spareDrags.Add(drag.GameObject);
        }
        if (alive) SceneMessages.Send(body!.GameObject, "OnStopDrag");
        drags.Remove(finger);
        OnRelease(info);
    }

    /// <summary>A drag body at a world point: one let go of before when there is one, else a new copy of the template.</summary>
    private GameObject TakeDrag(GameObject? parent, Vector3 world, float degrees)
    {
        for (int i = _spareDrags.Count - 1; i >= 0; i--)
        {
            var spare = _spareDrags[i];
            if ((spare.GetComponent<Rigidbody2D>()?.IsDestroyed ?? true) || spare.Parent != parent) continue;
            _spareDrags.RemoveAt(i);
            spare.Rect.AnchoredPosition = new Vector2(world.X, world.Y) * Physics.PixelsPerUnit;
            spare.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
            spare.SetActive(true);
            return spare;
        }
        return dragTemplate!.Instantiate(GameObject.Scene, parent, world, degrees);
    }

    /// <summary>One drag body made ahead, beside the bodies it will hold, so that even the first grab makes none.</summary>
    private void MakeSpareDrag()
    {
        GameObject? parent = null;
        for (int i = 0; i < bIcons.Length && parent == null; i++) parent = bIcons[i]?.GameObject.Parent;
        if (dragTemplate == null || parent == null) return;
        var spare = dragTemplate.Instantiate(GameObject.Scene, parent, Vector3.Zero, 0);
        spare.SetActive(false);
        _spareDrags.Add(spare);
    }

    /// <summary>Two fingers on the one body not animated grow or shrink it, within the limit region.</summary>
    private void Pinch()
    {
        if (GetActiveIcons() != 1 || Input.TouchCount != 2) return;
        CircleCollider2D? target = null;
        for (int i = 0; i < bIcons.Length; i++)
            if (bIcons[i] != null && !Animated(bIcons[i])) target = bIcons[i];
        if (target == null) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        float previous = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        float current = Vector2.Distance(t0.Position, t1.Position);
        float grow = (current - previous) / 100f;
        var tr = target.Transform;
        var s = tr.LocalScale + new Vector3(grow, grow, grow);
        var c = target.BoundsCenter;
        var e = m_Rect?.BoundsExtents ?? new Vector2(float.MaxValue, float.MaxValue);
        float side = MathF.Max(MathF.Min(MathF.Min(e.X - MathF.Abs(c.X), e.Y - MathF.Abs(c.Y)), MathF.Min(s.X, s.Y)), 0.345f);
        tr.LocalScale = new Vector3(side, side, s.Z);
    }

    /// <summary>Each physics step the drag bodies chase their fingers.</summary>
    public override void FixedUpdate()
    {
        if (drags == null) return;
        var list = drags.Values;
        var fingers = drags.Keys;
        for (int i = 0; i < list.Count; i++)
        {
            if (!CurrentTouch(fingers[i], out var touch)) continue;
            var info = list[i];
            var joint = info.draggedJoint;
            var drag = joint?.GameObject.GetComponent<Rigidbody2D>();
            if (joint == null || drag == null || drag.IsDestroyed) continue;
            if (snapToCenter)
                joint.connectedAnchor = Vector2.Lerp(joint.connectedAnchor, Vector2.Zero, Math.Clamp(snapSpeed * Time.FixedDeltaTime, 0, 1));
            var p = drag.position;
            var s = Camera2D.WorldToScreenPoint(Screen, new Vector3(p.X, p.Y, 0));
            var target = new Vector3(touch.Position, 0);
            float d = Vector2.Distance(new Vector2(s.X, s.Y), touch.Position);
            var u = target - s;
            u = u.LengthSquared() > 0 ? Vector3.Normalize(u) : Vector3.Zero;
            var v = new Vector2(u.X, u.Y) * d / 5f;
            if (relativeToRigidbody != null) v += relativeToRigidbody.velocity;
            drag.velocity = v;
        }
    }

    /// <summary>The finger's touch when it is reported as moved or still (a lost finger is not steered).</summary>
    private bool CurrentTouch(int finger, out Touch touch)
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId != finger) continue;
            touch = t;
            return t.Phase is TouchPhase.Moved or TouchPhase.Stationary;
        }
        touch = default;
        return false;
    }

    /// <summary>The drag body every grab copies: a kinematic body with a hinge.</summary>
    public static Prefab Template() => new(DragTemplateName, go =>
    {
        go.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Kinematic);
        go.AddComponent<HingeJoint2D>();
    });
}

/// <summary>
/// Trick 21: a tap on empty screen switches on a light where the finger is lifted (up to three); the
/// lights can be grabbed and thrown, and a light grabbed and let go without moving goes out.
/// </summary>
public sealed class Magictrick21_Lights : DragBodies, IWallpaperHost
{
    /// <summary>The most a finger may move, in centimetres on each axis, for a release to switch its light off.</summary>
    public const float StillLimit = 0.5f;

    public GameObject? light1, light2, light3;
    public bool canRepeat = true;
    public float x_current, y_current;
    public float nextActionTime;
    public float period = 0.5f;

    public GameObject? Background_Canvas { get; set; }
    public GameObject? Background_Loading { get; set; }
    public GameObject? box { get; set; }
    public Texture2D? texture { get; set; }

    protected override float GravityScale => 50f;

    public override void Awake()
    {
        base.Awake();
        WallpaperImport.Begin(this);
    }

    public void InitImport() => WallpaperImport.InitImport(this);

    public void RestoreRepeat() => canRepeat = true;

    protected override void BeforeSimulation()
    {
        float now = Time.TimeSinceStart;
        if (now > nextActionTime)
        {
            x_saved = x_current;
            y_saved = y_current;
            nextActionTime += period;
            // The ticks count from the engine's start: a visit that begins late skips the missed ones
            // instead of sampling every frame until it has caught up (which would make every throw in
            // the first seconds read as a still release and put its light out).
            if (now > nextActionTime) nextActionTime = now - (now - nextActionTime) % period + period;
        }
    }

    protected override void PerTouch(in Touch touch, Collider2D? hit)
    {
        bool empty = hit?.attachedRigidbody == null;
        bFirst = false;
        var p = Input.PointerPosition;
        x_current = p.X;
        y_current = p.Y;

        if (Input.PointerHeld && empty && canRepeat)
        {
            LogTimer(timer);
            timer += Time.DeltaTime;
            if (HoldCompleted(timer) && !exit_launched) Launch();
        }
        if (Input.PointerDown && empty) timer = 0;

        if (touch.Phase == TouchPhase.Ended && empty && canRepeat && !exit_launched) SwitchOn(touch.Position);
    }

    private void SwitchOn(Vector2 screenPoint)
    {
        var light = FirstOff();
        if (light == null) return;
        canRepeat = false;
        Invoke(nameof(RestoreRepeat), 0.2f);
        light.SetActive(true);
        var w = Camera2D.ScreenToWorldPoint(Screen, new Vector3(screenPoint, Camera2D.OriginDepth));
        light.Rect.AnchoredPosition = new Vector2(w.X, w.Y) * Physics.PixelsPerUnit;
    }

    private GameObject? FirstOff()
    {
        if (light1 != null && !light1.ActiveSelf) return light1;
        if (light2 != null && !light2.ActiveSelf) return light2;
        if (light3 != null && !light3.ActiveSelf) return light3;
        return null;
    }

    protected override void OnGrab() => canRepeat = false;

    protected override void OnRelease(DragInfo released)
    {
        var p = Input.PointerPosition;
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackDpi;
        bool still = MathF.Abs(p.X - x_saved) / dpi * 2.54f < StillLimit && MathF.Abs(p.Y - y_saved) / dpi * 2.54f < StillLimit;
        if (still && released.draggedRigidbody is { IsDestroyed: false } rb) rb.GameObject.SetActive(false);
        Invoke(nameof(RestoreRepeat), 0.2f);
    }
}

/// <summary>
/// Trick 24: the icons stay frozen until the phone is laid on its side; then the coin shows, gravity
/// follows the tilt and the icons can be grabbed and thrown. The walls go at the first grab, and the coin
/// hides again when a grab ends.
/// </summary>
public sealed class Magictrick24_Drag : DragBodies
{
    public GameObject? left_border, right_border, top_border, bottom_border;
    public GameObject? bitcoin;
    public bool onlyOnce, onlyOnce2;

    public Magictrick24_Drag() => snapSpeed = 0.1f;

    protected override float GravityScale => 60f;
    protected override bool LogsTimer => false;

    protected override void BeforeSimulation()
    {
        if (Magictrick7_Icons.OnItsSide(Input.Acceleration) && !onlyOnce)
        {
            bitcoin?.SetActive(true);
            bFirst = false;
            onlyOnce = true;
        }
    }

    protected override void PerTouch(in Touch touch, Collider2D? hit)
    {
        if (onlyOnce != onlyOnce2) return;
        if (touch.Phase == TouchPhase.Ended) timer = 0;
        Count();
    }

    protected override void OnGrab()
    {
        left_border?.SetActive(false);
        right_border?.SetActive(false);
        top_border?.SetActive(false);
        bottom_border?.SetActive(false);
    }

    protected override void OnRelease(DragInfo released)
    {
        bitcoin?.SetActive(false);
        onlyOnce2 = true;
    }

    /// <summary>Leaving puts the default gravity back before the menu loads.</summary>
    public new void LaunchSceneDelay()
    {
        Engine.Gravity2D = new Vector2(0, -9.8f);
        base.LaunchSceneDelay();
    }
}
