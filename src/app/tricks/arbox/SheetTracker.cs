using System.Numerics;
using System.Xml;
using Sleight.Platform;
using Sleight.App.Kit.Cameras;

namespace Sleight.App.Tricks.ArBox;

/// <summary>
/// The image-target tracker of the AR boxes, as the scene sees it. With the device's camera it follows
/// that camera's tracker (features and flow on the real picture): the content is shown while the sheet
/// is found, its anchor put where the sheet is, and the boxes are drawn through the camera's lens. A host
/// without a camera (the engine's tests) gets the drawn table, whose sheet counts as found once it has
/// been wholly in view for a moment. Either way it reports the pose (found or lost, centre, scale
/// against the size the scene was laid out for, turn) and opens the dataset the scene copied.
/// </summary>
public sealed class SheetTracker : Component
{
    /// <summary>The tracker's name; its datasets live in a folder named after it.</summary>
    public const string TrackerName = "SheetTracker";
    /// <summary>How long the sheet must be in view before it counts as found.</summary>
    public const float AcquireSeconds = 0.35f;

    public VirtualCameraView? View;
    /// <summary>The AR content: shown while the sheet is found and placed on it.</summary>
    public RectTransform? Anchor;
    /// <summary>Where the content sits, relative to the screen's centre, when the sheet is at rest.</summary>
    public Vector2 AnchorHome;

    /// <summary>The scene's dataset copy; its targets are read once it has finished.</summary>
    public ObbExtractor? Dataset;
    /// <summary>The target names of the dataset, once read; empty when it could not be.</summary>
    public IReadOnlyList<string> Targets => _targets;

    public bool Found { get; private set; }
    /// <summary>The sheet's centre in screen pixels (y up).</summary>
    public Vector2 Position { get; private set; }
    /// <summary>The sheet's width against its width at rest.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>The sheet's turn in degrees, counter-clockwise.</summary>
    public float Tilt { get; private set; }

    private float _inView;
    private bool _datasetRead;
    private readonly List<string> _targets = [];

    private CanvasGroup? _group;

    // The content is hidden rather than switched off, as a tracker hides the renderers and colliders of
    // its target's content: its components keep running and are ready when the sheet is found.
    public override void Start()
    {
        if (Anchor == null) return;
        _group = Anchor.GameObject.GetComponent<CanvasGroup>() ?? Anchor.GameObject.AddComponent<CanvasGroup>();
        Show(false);
    }

    private void Show(bool shown)
    {
        if (_group == null) return;
        _group.Alpha = shown ? 1f : 0f;
        _group.BlocksRaycasts = shown;
    }

    /// <summary>The camera's lens while a real camera films the sheet; null for the drawn stand-in.</summary>
    public SheetLens? Lens => View?.Camera != null ? View.Lens : null;

    public override void Update()
    {
        if (!_datasetRead && Dataset != null && Dataset.Done) ReadDataset(Dataset);
        bool visible = View != null && View.IsActiveAndEnabled;
        var screen = new RectF(0, 0, Screen.Width, Screen.Height);
        if (visible && Lens is { } lens)
        {
            FollowCamera(lens, screen);
            return;
        }
        if (visible)
        {
            VirtualCameraView.SheetCorners(screen, View!.Sway, out var tl, out var tr, out var br, out var bl);
            visible = screen.Contains(tl) && screen.Contains(tr) && screen.Contains(br) && screen.Contains(bl);
            Position = (tl + tr + br + bl) * 0.25f;
            VirtualCameraView.SheetCorners(screen, Vector2.Zero, out var rtl, out var rtr, out var rbr, out var rbl);
            float rest = Vector2.Distance(rbl, rbr);
            Scale = rest > 0 ? Vector2.Distance(bl, br) / rest : 1f;
            // The hand turns the phone a little as it sways sideways; the print turns the other way.
            Tilt = -View.Sway.X / MathF.Max(1f, Screen.Width) * 40f;
        }
        _inView = visible ? _inView + Time.DeltaTime : 0f;
        bool found = _inView >= AcquireSeconds;
        if (found != Found)
        {
            Found = found;
            Log.Info(found ? "target found" : "target lost");
            Show(found);
        }
        if (Found && Anchor != null && View != null)
        {
            Anchor.AnchoredPosition = AnchorHome + View.Sway;
            Anchor.LocalScale = new Vector3(Scale, Scale, 1f);
            Anchor.LocalEulerAngles = new Vector3(0, 0, Tilt);
        }
    }

    // The camera's tracker has found or lost the sheet (it needs a few frames either way); the content is
    // shown while it is found and its anchor put where the sheet is, for the taps. The boxes themselves
    // are drawn through the lens.
    private void FollowCamera(SheetLens lens, RectF screen)
    {
        var pose = lens.Pose;
        if (pose.Found)
        {
            Vector2 tl = lens.ToScreen(pose.TopLeft), tr = lens.ToScreen(pose.TopRight), br = lens.ToScreen(pose.BottomRight), bl = lens.ToScreen(pose.BottomLeft);
            Position = (tl + tr + br + bl) * 0.25f;
            VirtualCameraView.SheetCorners(screen, Vector2.Zero, out _, out _, out var rbr, out var rbl);
            float rest = Vector2.Distance(rbl, rbr);
            Scale = rest > 0 ? Vector2.Distance(bl, br) / rest : 1f;
            var edge = br - bl;
            Tilt = MathF.Atan2(edge.Y, edge.X) * 180f / MathF.PI;
        }
        if (pose.Found != Found)
        {
            Found = pose.Found;
            Log.Info(Found ? "target found" : "target lost");
            Show(Found);
        }
        if (Found && Anchor != null)
        {
            Anchor.AnchoredPosition = Position - new Vector2(screen.Width / 2, screen.Height / 2);
            Anchor.LocalScale = new Vector3(Scale, Scale, 1f);
            Anchor.LocalEulerAngles = new Vector3(0, 0, Tilt);
        }
    }

    /// <summary>
    /// Opens the copied dataset: the database must carry its mark and the description names the targets.
    /// A dataset that cannot be read is logged; the sheet is then still followed by its printed frame.
    /// </summary>
    public void ReadDataset(ObbExtractor dataset)
    {
        _datasetRead = true;
        _targets.Clear();
        var dat = ObbExtractor.DatasetPath(dataset.TargetRoot, dataset.Files[0]);
        var xml = ObbExtractor.DatasetPath(dataset.TargetRoot, dataset.Files[1]);
        try
        {
            if (dat == null || xml == null) throw new IOException("no dataset path");
            using (var fs = File.OpenRead(dat))
            {
                Span<byte> head = stackalloc byte[4];
                if (fs.Read(head) < 4 || head[0] != (byte)'Q' || head[1] != (byte)'M' || head[2] != (byte)'D' || head[3] != (byte)'S')
                    throw new InvalidDataException("the database has no dataset mark");
            }
            // The description is plain XML; no document type, no outside entities.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(xml, settings);
            while (reader.Read())
                if (reader.NodeType == XmlNodeType.Element && reader.Name == "ImageTarget" && reader.GetAttribute("name") is { Length: > 0 } name)
                    _targets.Add(name);
            Log.Info($"dataset loaded: {Path.GetFileNameWithoutExtension(xml)} ({string.Join(", ", _targets)})");
            // The camera's tracker matches the features of this copy from now on.
            if (Engine.Services.Camera is { } camera && camera.LoadDataset(dat) is { } refused)
                Log.Warning($"tracker: dataset {Path.GetFileName(dat)} not used ({refused}); the tracker keeps the sheet it knows");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or XmlException or InvalidDataException)
        {
            _targets.Clear();
            Log.Warning($"dataset not loaded ({ex.Message}); following the sheet by its printed frame");
        }
    }
}
