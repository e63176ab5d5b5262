using System.Collections;
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.ArBox;

/// <summary>
/// The lightning that spreads from the sci-fi box when it is called up: copies of one lightning piece
/// (<see cref="WayChild"/>) fanned out round this object, either a full circle of
/// <see cref="DirectionWay"/> pieces or a fan <see cref="SpreadAngle"/> wide centred on the object's
/// facing. Each activation plays the sound, lays out a new set of copies and multiplies the object's
/// scale by 50, the effect being built a fiftieth of its size.
/// </summary>
public sealed class ElectricityClick : Component
{
    public const float ActivationScale = 50f;
    public const string EffectRootName = "effectRoot(clone)";

    public int DirectionWay = 8;
    public int SpreadAngle = 120;
    public bool UseSpreadDirection;
    public float StopEffectsTime;
    public Transform? WayChild;
    public AudioSource? clip;
    public GameObject? effectRoot;

    /// <summary>The box the lightning is drawn round (its projection and whether it is shown).</summary>
    public SciFiBoxView? Box;

    private Coroutine? _stopEffects;

    public override void OnEnable()
    {
        clip?.Play();
        CreateWayMotion();
        Transform.LocalScale *= ActivationScale;
    }

    public override void OnDisable() { }

    public void CreateWayMotion()
    {
        if (WayChild == null)
        {
            Log.Debug("WayChild is Null!");
            return;
        }
        if (StopEffectsTime > 0)
        {
            _stopEffects?.Stop();
            _stopEffects = StartCoroutine(StopEffects(StopEffectsTime));
        }
        if (effectRoot == null)
        {
            effectRoot = GameObject.Scene.Create(EffectRootName, GameObject);
            if (effectRoot.Transform is RectTransform rt) rt.Stretch();
        }
        float own = Transform.LocalEulerAngles.Y;
        int n = DirectionWay;
        if (UseSpreadDirection)
        {
            WayChild.GameObject.SetActive(false);
            if (n < 1) return;
            int b = SpreadAngle / n;
            float h = n % 2 == 0 ? b / 2f : 0f;
            for (int i = 0; i < n; i++)
                Copy(h + own + b * (i - n / 2)).SetActive(true);
        }
        else
        {
            WayChild.GameObject.SetActive(true);
            if (n < 2) return;
            for (int i = 1; i < n; i++) Copy(360 / n * i + own);
        }
    }

    /// <summary>A copy of the piece at this object's place, turned to <paramref name="angle"/> about the vertical axis.</summary>
    private GameObject Copy(float angle)
    {
        var source = WayChild!.GameObject;
        var copy = GameObject.Scene.Create(source.Name + "(Clone)", effectRoot);
        if (copy.Transform is RectTransform rt) rt.Stretch();
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.Transform.Position = Transform.Position;
        var e = source.Transform.LocalEulerAngles;
        copy.Transform.LocalEulerAngles = new Vector3(e.X, angle, e.Z);
        source.GetComponent<LightningPiece>()?.CopyTo(copy);
        return copy;
    }

    public IEnumerator StopEffects(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        WayChild?.GameObject.SetActive(false);
        effectRoot?.SetActive(false);
    }
}

/// <summary>
/// One lightning piece: a jagged bolt leaping from the box's side down to the sheet, in the direction
/// its object is turned to about the vertical axis, re-struck several times a second. Pieces that run
/// behind the box are drawn fainter, as the box hides most of them.
/// </summary>
public sealed class LightningPiece : Graphic
{
    private const int Points = 9;
    /// <summary>How far the bolt reaches from the box's centre, in box units at scale 1.</summary>
    public float Reach = 2.1f;
    public float Interval = 0.06f;

    private readonly Vector3[] _bolt = new Vector3[Points];
    private Random? _random;
    private float _since = float.MaxValue;

    public LightningPiece() => RaycastTarget = false;

    public void CopyTo(GameObject target) =>
        target.AddComponent<LightningPiece>(p => { p.Reach = Reach; p.Interval = Interval; });

    private ElectricityClick? Owner => GameObject.GetComponentInParent<ElectricityClick>();

    public override void Update()
    {
        _since += Time.DeltaTime;
        if (_since < Interval) return;
        _since = 0;
        // Each piece strikes its own way; seeded by its direction so a run can be replayed.
        _random ??= new Random((int)(Transform.LocalEulerAngles.Y * 1000));
        float a = Transform.LocalEulerAngles.Y * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        float reach = Reach * MathF.Min(Transform.LossyScale.X, 4f);
        float top = SciFiBoxView.BoxHeight * (0.55f + 0.35f * (float)_random.NextDouble());
        var centre = new Vector3(0, 0, SciFiBoxView.Centre);
        var start = centre + dir * SciFiBoxView.Half + new Vector3(0, top, 0);
        var end = centre + dir * reach;
        var side = new Vector3(dir.Z, 0, -dir.X);
        for (int p = 0; p < Points; p++)
        {
            float u = p / (float)(Points - 1);
            float j = p == 0 || p == Points - 1 ? 0 : ((float)_random.NextDouble() - 0.5f) * 0.35f;
            float k = p == 0 || p == Points - 1 ? 0 : ((float)_random.NextDouble() - 0.5f) * 0.2f;
            _bolt[p] = Vector3.Lerp(start, end, u) + side * j + new Vector3(0, k, 0);
        }
    }

    public override void Draw(IGraphics g, RectF rect)
    {
        var owner = Owner;
        var box = owner?.Box;
        if (_random == null || EffectiveAlpha() <= 0 || owner == null || !owner.Enabled || box?.SciFi_box == null
            || !box.SciFi_box.ActiveInHierarchy || !box.BodyDrawn) return;
        var pr = box.Projection;
        float s = pr.Scale;
        var lift = new Vector3(0, box.BoxBase, 0);
        float a = Transform.LocalEulerAngles.Y * MathF.PI / 180f;
        byte glow = MathF.Cos(a) > 0.3f ? (byte)35 : (byte)80, core = MathF.Cos(a) > 0.3f ? (byte)110 : (byte)240;
        for (int p = 0; p < Points - 1; p++)
        {
            var from = pr.P(_bolt[p] + lift);
            var to = pr.P(_bolt[p + 1] + lift);
            g.DrawLine(from, to, s * 0.05f, new Color(90, 200, 255, glow));
            g.DrawLine(from, to, s * 0.014f, new Color(230, 250, 255, core));
        }
    }
}
