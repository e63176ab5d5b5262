using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Kit.Cameras;

/// <summary>
/// The live camera picture. With the device's camera (a webcam, a film, or the virtual table, all with
/// the real tracker) it opens the camera when the trick starts, tells it how the phone is held, shows its
/// newest frame filling the screen and closes it with the scene. A host without a camera (the engine's
/// tests) gets a drawn stand-in: a wooden table with the sheet seen from a hand-held phone, whose sway
/// moves the AR anchor so what stands on the sheet stays on it.
/// </summary>
public sealed class VirtualCameraView : Graphic
{
    private ICameraDevice? _camera;

    /// <summary>The open camera, or null for the drawn stand-in.</summary>
    public ICameraDevice? Camera => _camera is { IsOpen: true } c ? c : null;
    /// <summary>Where the camera's picture and the tracked sheet land on the screen.</summary>
    public SheetLens Lens { get; } = new();

    public override void Start()
    {
        _camera = Engine.Services.Camera;
        if (_camera != null && !_camera.IsOpen) _camera.Open();
        TakeFrame();
    }

    public override void OnDestroy() => _camera?.Close();

    // The newest frame, its pose, and a toast when the camera gave way to the virtual one.
    private void TakeFrame()
    {
        if (Camera is not { } cam) return;
        cam.Hold(new PhoneHold(Input.Acceleration, false, Time.TimeSinceStart));
        cam.Poll();
        Lens.Set(cam, new RectF(0, 0, Screen.Width, Screen.Height));
        if (cam.TakeFallbackNotice() is { } notice) Engine.Services.Toast.Show(notice, true);
    }

    private const int Grains = 46, Segments = 8, Columns = 6, Rows = 8;
    private readonly Vector2[] _grain = new Vector2[Grains * (Segments + 1)];
    private readonly float[] _grainWidth = new float[Grains];
    private readonly Color[] _grainColor = new Color[Grains];
    private readonly RectF[] _marks = new RectF[Columns * Rows];
    private int _markCount;

    /// <summary>The object that carries the AR content; its position follows the sway.</summary>
    public RectTransform? Anchor;
    public Vector2 AnchorHome;
    public Vector2 Sway { get; private set; }

    public VirtualCameraView()
    {
        RaycastTarget = false;
        var r = new Random(1313);
        for (int i = 0; i < Grains; i++)
        {
            float y = (i + (float)r.NextDouble() * 0.6f) / Grains * 1.2f - 0.1f;
            float phase = (float)r.NextDouble() * 6.28f, wave = 0.004f + (float)r.NextDouble() * 0.01f;
            for (int s = 0; s <= Segments; s++)
            {
                float x = s / (float)Segments * 1.2f - 0.1f;
                _grain[i * (Segments + 1) + s] = new Vector2(x, y + MathF.Sin(phase + x * 7f) * wave);
            }
            _grainWidth[i] = 2f + (float)r.NextDouble() * 7f;
            byte d = (byte)(r.Next(18, 52));
            _grainColor[i] = new Color((byte)(120 - d), (byte)(72 - d / 2), (byte)(38 - d / 3), (byte)r.Next(60, 150));
        }
        // The target print: a faint pattern of blocks on a grid inside the black frame, as tracker targets carry.
        const float inner = 0.14f, span = 0.72f;
        for (int cx = 0; cx < Columns; cx++)
            for (int cy = 0; cy < Rows; cy++)
                if (r.NextDouble() < 0.35)
                    _marks[_markCount++] = new RectF(inner + cx * span / Columns, inner + cy * span / Rows, span / Columns * 0.92f, span / Rows * 0.92f);
    }

    public override void Update()
    {
        if (Camera != null)
        {
            // A real picture sways by itself; the anchor is the tracker's to move.
            TakeFrame();
            Sway = Vector2.Zero;
            return;
        }
        float t = Time.TimeSinceStart;
        float w = Screen.Width;
        // Two slow breaths of the hand and a faint tremor, a few pixels at most.
        Sway = new Vector2(MathF.Sin(t * 0.9f) * 0.006f + MathF.Sin(t * 2.3f + 1f) * 0.002f,
            MathF.Sin(t * 0.7f + 2f) * 0.005f + MathF.Sin(t * 3.1f) * 0.0015f) * w;
        if (Anchor != null) Anchor.AnchoredPosition = AnchorHome + Sway;
    }

    /// <summary>
    /// The width the sheet is seen at: the screen's on a phone, less on a squat screen (a short phone,
    /// a tablet), so that the whole sheet stays between the camera app's bars.
    /// </summary>
    public static float SheetWidth(float screenWidth, float screenHeight) => MathF.Min(screenWidth, screenHeight * 0.5f);

    /// <summary>The sheet's corners, a little narrower at the far edge as seen from a tilted phone.</summary>
    public static void SheetCorners(RectF screen, Vector2 sway, out Vector2 tl, out Vector2 tr, out Vector2 br, out Vector2 bl)
    {
        float cx = screen.X + screen.Width * 0.5f + sway.X, cy = screen.Y + screen.Height * 0.44f + sway.Y;
        float s = SheetWidth(screen.Width, screen.Height);
        float near = s * 0.40f, far = s * 0.34f, h = s * 0.52f;
        tl = new(cx - far, cy + h); tr = new(cx + far, cy + h);
        br = new(cx + near, cy - h); bl = new(cx - near, cy - h);
    }

    public override void Draw(IGraphics g, RectF rect)
    {
        if (Camera?.Frame is { } frame)
        {
            var uv = Lens.VisibleUv;
            g.DrawTextureQuad(frame, new TextureQuad(new Vector2(rect.X, rect.YMax), new Vector2(rect.XMax, rect.YMax),
                new Vector2(rect.XMax, rect.Y), new Vector2(rect.X, rect.Y), uv, Color.White, Color.White));
            return;
        }
        float w = rect.Width, h = rect.Height;
        var off = Sway * 1.0f;
        g.FillRectGradient(rect, new Color(132, 84, 48), new Color(96, 58, 32));
        for (int i = 0; i < Grains; i++)
        {
            int b = i * (Segments + 1);
            for (int s = 0; s < Segments; s++)
            {
                var p = _grain[b + s]; var q = _grain[b + s + 1];
                g.DrawLine(new Vector2(rect.X + p.X * w, rect.Y + p.Y * h) + off, new Vector2(rect.X + q.X * w, rect.Y + q.Y * h) + off,
                    _grainWidth[i], _grainColor[i]);
            }
        }
        // Plank seams.
        for (int k = 1; k < 5; k++)
        {
            float y = rect.Y + h * k / 5f + off.Y;
            g.DrawLine(new Vector2(rect.X - 20, y), new Vector2(rect.XMax + 20, y), 3, new Color(52, 30, 16, 200));
            g.DrawLine(new Vector2(rect.X - 20, y - 3), new Vector2(rect.XMax + 20, y - 3), 2, new Color(170, 120, 80, 60));
        }

        SheetCorners(rect, off, out var tl, out var tr, out var br, out var bl);
        float sheet = SheetWidth(w, h);
        var drop = new Vector2(sheet * 0.012f, -sheet * 0.018f);
        Quad(g, tl + drop, tr + drop, br + drop, bl + drop, new Color(30, 16, 8, 90));
        Quad(g, tl, tr, br, bl, new Color(242, 240, 234));
        // The black frame and the blocks of the print, mapped onto the sheet.
        Band(g, tl, tr, br, bl, new RectF(0.06f, 0.06f, 0.88f, 0.04f));
        Band(g, tl, tr, br, bl, new RectF(0.06f, 0.90f, 0.88f, 0.04f));
        Band(g, tl, tr, br, bl, new RectF(0.06f, 0.06f, 0.04f, 0.88f));
        Band(g, tl, tr, br, bl, new RectF(0.90f, 0.06f, 0.04f, 0.88f));
        for (int i = 0; i < _markCount; i++) Band(g, tl, tr, br, bl, _marks[i], new Color(52, 58, 70, 45));

        // Soft light from above the table, falling off towards the near edge and the sides.
        g.FillRectGradient(new RectF(rect.X, rect.Y + h * 0.55f, w, h * 0.45f), new Color(255, 240, 210, 40), new Color(255, 240, 210, 0));
        g.FillRectGradient(new RectF(rect.X, rect.Y, w, h * 0.3f), new Color(0, 0, 0, 0), new Color(0, 0, 0, 90));
    }

    private static void Quad(IGraphics g, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        g.FillTriangle(a, b, c, color);
        g.FillTriangle(a, c, d, color);
    }

    // Part of the sheet by fractions (x from the left, y from the far edge), through the sheet's corners.
    private static void Band(IGraphics g, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, RectF f, Color? color = null)
    {
        var c = color ?? new Color(24, 24, 28);
        Quad(g, At(tl, tr, br, bl, f.X, f.Y), At(tl, tr, br, bl, f.XMax, f.Y), At(tl, tr, br, bl, f.XMax, f.YMax), At(tl, tr, br, bl, f.X, f.YMax), c);
    }

    private static Vector2 At(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u, float v)
    {
        var top = Vector2.Lerp(tl, tr, u);
        var bottom = Vector2.Lerp(bl, br, u);
        return Vector2.Lerp(top, bottom, v);
    }
}
