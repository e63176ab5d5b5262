using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.CoverFlow;

/// <summary>
/// Draws the row of cards as a camera in front of it sees it: each card a picture turned in true
/// perspective (cut into narrow upright strips, so the picture stays straight as it recedes), the ones
/// further from the centre smaller and darker, each above its reflection on a glossy floor. Only the
/// cards that reach the screen are drawn, far ones first. Where each card ends up on the screen is worked
/// out once a frame, after the row and the cards' turns have moved, and the card buttons take their
/// areas from it.
/// </summary>
public sealed class CoverFlowView : Graphic
{
    /// <summary>Card size in row units (one unit is the slot between neighbours); the pictures' proportions.</summary>
    public const float CardWidth = 1.8f;
    public const float CardHeight = CardWidth * 726f / 500f;
    public const int Strips = 8;
    private const int Points = Strips + 1;
    /// <summary>Cards further than this from the centre never reach the screen.</summary>
    private const float Reach = 12f;

    /// <summary>Distance of the camera in front of the centre card, in row units: the strength of the perspective.</summary>
    public float CameraDistance = 1.3f;
    /// <summary>Depth of the drawing per unit of the row's depth: a shallower row keeps the side cards large.</summary>
    public float DepthScale = 0.55f;
    /// <summary>
    /// How far a card away from the centre is turned into its side of the row, in degrees: the turn grows
    /// over the first slot, so the centre card faces the viewer and the others lie along the two slopes.
    /// </summary>
    public float SideTurn = 58f;
    /// <summary>Width of the centre card as a share of the screen's width.</summary>
    public float CentreWidthShare = 0.6f;
    /// <summary>Height of the row's middle as a share of the screen's height, from the bottom.</summary>
    public float RowHeightShare = 0.57f;
    /// <summary>How much of the card its reflection shows, as a share of its height.</summary>
    public float ReflectionShare = 0.45f;

    public Color BackgroundTop = Color.FromHex(0x1B1830);
    public Color BackgroundBottom = Color.FromHex(0x040409);
    public Color Spotlight = Color.FromHex(0x6A5FB8);
    /// <summary>Drawn where a card has no picture.</summary>
    public Color BlankCard = Color.FromHex(0xF4F1EA);

    /// <summary>The parent of the card views; each view holds its turning part, and that the back and the face.</summary>
    public GameObject? ViewRoot;

    private GameObject[] _views = [];
    private GameObject?[] _models = [];
    private CardSprite?[] _backs = [];
    private CardSprite?[] _faces = [];
    private Vector2[] _top = [], _bottom = [], _mirror = [];
    private int[] _strips = [], _order = [], _sorted = [];
    private float[] _depth = [];
    private bool[] _faceShown = [];
    private Color[] _tint = [];
    private int _visible;

    public CoverFlowView() => RaycastTarget = false;

    /// <summary>Cards drawn in the last frame laid out.</summary>
    public int VisibleCount => _visible;

    /// <summary>Place of card <paramref name="slot"/> in the drawing order (higher is nearer), -1 when it is not drawn.</summary>
    public int DrawOrder(int slot) => slot >= 0 && slot < _order.Length ? _order[slot] : -1;

    /// <summary>Whether card <paramref name="slot"/> faces the viewer with its face, as last laid out.</summary>
    public bool FaceShown(int slot) => slot >= 0 && slot < _faceShown.Length && _order[slot] >= 0 && _faceShown[slot];

    /// <summary>The card's outline on the screen as last laid out: top left, top right, bottom right, bottom left.</summary>
    public (Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft) Outline(int slot)
    {
        int b = slot * Points, s = _strips[slot];
        return (_top[b], _top[b + s], _bottom[b + s], _bottom[b]);
    }

    /// <summary>Whether the screen point lies on card <paramref name="slot"/> as it was last drawn.</summary>
    public bool Contains(int slot, Vector2 p)
    {
        if (DrawOrder(slot) < 0) return false;
        var (a, b, c, d) = Outline(slot);
        float s1 = Cross(a, b, p), s2 = Cross(b, c, p), s3 = Cross(c, d, p), s4 = Cross(d, a, p);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0 && s4 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0 && s4 <= 0);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private void Bind()
    {
        int n = ViewRoot?.Children.Count ?? 0;
        if (n == _views.Length) return;
        _views = new GameObject[n];
        _models = new GameObject?[n];
        _backs = new CardSprite?[n];
        _faces = new CardSprite?[n];
        for (int i = 0; i < n; i++)
        {
            var view = ViewRoot!.Children[i];
            _views[i] = view;
            _models[i] = CoverFlowCard.Model(view);
            _backs[i] = CoverFlowCard.Back(view);
            _faces[i] = CoverFlowCard.Face(view);
        }
        _top = new Vector2[n * Points];
        _bottom = new Vector2[n * Points];
        _mirror = new Vector2[n * Points];
        _strips = new int[n];
        _order = new int[n];
        _sorted = new int[n];
        _depth = new float[n];
        _faceShown = new bool[n];
        _tint = new Color[n];
    }

    // Laid out after the row and the cards' turns have moved this frame (this component comes after them).
    public override void LateUpdate() => Layout();

    /// <summary>Works out where every card lands on the screen, which are drawn, and in what order.</summary>
    public void Layout()
    {
        Bind();
        float w = Screen.Width, h = Screen.Height;
        float d = CameraDistance;
        float f = w * CentreWidthShare / CardWidth * d;
        float cx = w / 2, cy = h * RowHeightShare;
        float half = CardWidth / 2, top = CardHeight / 2, mirror = CardHeight / 2 + CardHeight * ReflectionShare;
        _visible = 0;
        for (int i = 0; i < _views.Length; i++)
        {
            _order[i] = -1;
            var view = _views[i];
            if (!view.ActiveSelf) continue;
            var model = _models[i];
            var p = view.Transform.LocalPosition + (model?.Transform.LocalPosition ?? Vector3.Zero);
            if (MathF.Abs(p.X) > Reach) continue;
            float turn = -Math.Clamp(p.X, -1f, 1f) * SideTurn;
            float yaw = (view.Transform.LocalEulerAngles.Y + (model?.Transform.LocalEulerAngles.Y ?? 0) + turn) * MathF.PI / 180f;
            float rx = MathF.Cos(yaw), rz = -MathF.Sin(yaw), fx = MathF.Sin(yaw), fz = MathF.Cos(yaw);
            // The whole row is drawn shallower than it is laid out, the cards' own turns included.
            var a = new Vector2(p.X - half * rx, (p.Z - half * rz) * DepthScale);
            var b = new Vector2(p.X + half * rx, (p.Z + half * rz) * DepthScale);
            if (a.Y + d < 0.05f || b.Y + d < 0.05f) continue;
            float xa = cx + a.X * f / (a.Y + d), xb = cx + b.X * f / (b.Y + d);
            if (MathF.Max(xa, xb) < 0 || MathF.Min(xa, xb) > w) continue;
            // The picture's left edge is the one seen on the left: from whichever side is shown, a
            // picture is never seen mirrored.
            if (xa > xb) (a, b) = (b, a);
            // The back is printed on the side the card's forward points to.
            var toCamera = Vector2.Normalize(new Vector2(-p.X, -d - p.Z * DepthScale));
            // Which side is seen is decided in the drawing's own (shallower) space, where a normal
            // stretches in depth, so the side changes exactly when the card is seen edge on.
            var normal = Vector2.Normalize(new Vector2(fx, fz / DepthScale));
            float facing = normal.X * toCamera.X + normal.Y * toCamera.Y;
            _faceShown[i] = facing < 0;
            int strips = MathF.Abs(normal.X * toCamera.Y - normal.Y * toCamera.X) < 0.02f ? 1 : Strips;
            _strips[i] = strips;
            int at = i * Points;
            for (int k = 0; k <= strips; k++)
            {
                var q = Vector2.Lerp(a, b, k / (float)strips);
                float s = f / (q.Y + d);
                float x = cx + q.X * s;
                _top[at + k] = new Vector2(x, cy + top * s);
                _bottom[at + k] = new Vector2(x, cy - top * s);
                _mirror[at + k] = new Vector2(x, cy - mirror * s);
            }
            // Further out and turned away, a card takes less of the light.
            float far = Math.Clamp(MathF.Abs(p.X) / 7f, 0f, 1f);
            float light = (1f - 0.62f * far) * (0.72f + 0.28f * MathF.Abs(facing));
            byte v = (byte)Math.Clamp(light * 255f, 0f, 255f);
            _tint[i] = new Color(v, v, v);
            _depth[i] = p.Z * DepthScale;
            _sorted[_visible++] = i;
        }
        // Far cards first; the row is nearly in order from one frame to the next, so insertion sort is cheap.
        for (int j = 1; j < _visible; j++)
        {
            int item = _sorted[j];
            float key = _depth[item];
            int k = j - 1;
            while (k >= 0 && _depth[_sorted[k]] < key) { _sorted[k + 1] = _sorted[k]; k--; }
            _sorted[k + 1] = item;
        }
        for (int j = 0; j < _visible; j++) _order[_sorted[j]] = j;
    }

    public override bool DrawsOutsideRect => true;

    public override void Draw(IGraphics g, RectF rect)
    {
        // The backdrop does not move: one picture, where the gradient and the light's rings drawn as
        // shapes would blend nearly two screens of pixels every frame.
        g.DrawTexture(Backdrop(rect), rect, Color.White);
        for (int j = 0; j < _visible; j++) DrawCard(g, _sorted[j], reflection: true);
        for (int j = 0; j < _visible; j++) DrawCard(g, _sorted[j], reflection: false, nearer: j + 1);
    }

    /// <summary>Share of a card's width at each end kept out of what it is taken to hide: its rounded corners are clear.</summary>
    private const float CornerShare = 0.1f;

    /// <summary>
    /// Whether strip <paramref name="k"/> of card <paramref name="i"/> lies wholly behind a card drawn
    /// after it (from place <paramref name="nearer"/> of the drawing order on): along the row the cards
    /// overlap, and most of each side card is under its neighbour nearer the middle. A card is opaque
    /// but for its corners, and its outline on the screen has straight edges, so a strip is hidden when
    /// both its upright edges lie between the nearer card's top and bottom edges, clear of its ends.
    /// </summary>
    private bool Hidden(int i, int k, int nearer)
    {
        int at = i * Points;
        float xl = _top[at + k].X, xr = _top[at + k + 1].X;
        for (int m = nearer; m < _visible; m++)
        {
            int c = _sorted[m], b = c * Points, s = _strips[c];
            Vector2 tl = _top[b], tr = _top[b + s], bl = _bottom[b], br = _bottom[b + s];
            float inset = (tr.X - tl.X) * CornerShare;
            if (xl < tl.X + inset || xr > tr.X - inset) continue;
            if (Inside(xl, _top[at + k].Y, _bottom[at + k].Y) && Inside(xr, _top[at + k + 1].Y, _bottom[at + k + 1].Y)) return true;

            bool Inside(float x, float top, float bottom)
            {
                float t = (x - tl.X) / (tr.X - tl.X);
                return top <= tl.Y + (tr.Y - tl.Y) * t && bottom >= bl.Y + (br.Y - bl.Y) * t;
            }
        }
        return false;
    }

    /// <summary>Longest side of the backdrop's picture: it is smooth, so a quarter of the screen's pixels is plenty.</summary>
    private const int BackdropSide = 600;

    private Texture2D? _backdrop;
    private RectF _backdropFor;

    /// <summary>Every backdrop made, by what it shows: the scenes come back often, the screen seldom changes.</summary>
    private static readonly Dictionary<(RectF Rect, Vector2 Centre, float ScreenWidth, Color Top, Color Bottom, Color Light), Texture2D> Backdrops = [];

    /// <summary>The picture of the background for a screen rectangle, looked up again only when the rectangle changes.</summary>
    private Texture2D Backdrop(RectF rect)
    {
        if (_backdrop != null && _backdropFor == rect) return _backdrop;
        _backdropFor = rect;
        _backdrop = BackdropFor(rect, Screen.Width, Screen.Height);
        return _backdrop;
    }

    private Texture2D BackdropFor(RectF rect, float screenWidth, float screenHeight)
    {
        var key = (rect, new Vector2(screenWidth / 2f, screenHeight * RowHeightShare), screenWidth, BackgroundTop, BackgroundBottom, Spotlight);
        lock (Backdrops)
        {
            if (!Backdrops.TryGetValue(key, out var picture)) Backdrops[key] = picture = BackdropPicture(rect, key.Item2, screenWidth);
            return picture;
        }
    }

    /// <summary>Makes the backdrop of a whole screen of this size ahead of the first visit.</summary>
    internal static void PrepareArt(int screenWidth, int screenHeight) =>
        new CoverFlowView().BackdropFor(new RectF(0, 0, screenWidth, screenHeight), screenWidth, screenHeight);

    /// <summary>
    /// The background of a screen rectangle as a picture: the gradient from top to bottom and, over it,
    /// a soft light about <paramref name="centre"/> in two rings that add up towards the middle, sized
    /// by the screen's width.
    /// </summary>
    internal Texture2D BackdropPicture(RectF rect, Vector2 centre, float screenWidth)
    {
        float scale = MathF.Min(0.25f, BackdropSide / MathF.Max(rect.Width, rect.Height));
        int pw = Math.Max(2, (int)MathF.Ceiling(rect.Width * scale)), ph = Math.Max(2, (int)MathF.Ceiling(rect.Height * scale));
        float sx = rect.Width / pw, sy = rect.Height / ph;
        float[] rings = [screenWidth * 0.8f, screenWidth * 0.5f];
        var light = Spotlight;
        const float LightAlpha = 0.07f;
        Color top = BackgroundTop, bottom = BackgroundBottom;
        return Kit.Imaging.PixelCanvas.Generate("cover flow backdrop", pw, ph, (x, y) =>
        {
            // The pixel's centre on the screen (y up), and the gradient's colour there.
            var p = new Vector2(rect.X + (x + 0.5f) * sx, rect.YMax - (y + 0.5f) * sy);
            float t = (y + 0.5f) / ph;
            float r = top.R + (bottom.R - top.R) * t, gr = top.G + (bottom.G - top.G) * t, b = top.B + (bottom.B - top.B) * t;
            float d = Vector2.Distance(p, centre);
            foreach (float ring in rings)
            {
                // A ring's edge falls across one pixel of the picture, and is stretched smooth with it.
                float a = Math.Clamp((ring - d) / sx + 0.5f, 0, 1) * LightAlpha;
                r += (light.R - r) * a; gr += (light.G - gr) * a; b += (light.B - b) * a;
            }
            return new Color((byte)MathF.Round(r), (byte)MathF.Round(gr), (byte)MathF.Round(b));
        });
    }

    private void DrawCard(IGraphics g, int i, bool reflection, int nearer = 0)
    {
        var sprite = _faceShown[i] ? _faces[i] : _backs[i];
        var picture = sprite?.Sprite;
        int at = i * Points, strips = _strips[i];
        var tint = _tint[i];
        var near = reflection ? tint.WithAlpha(0.24f) : tint;
        var far = reflection ? tint.WithAlpha(0f) : tint;
        var lower = reflection ? _mirror : _top;
        if (picture == null)
        {
            // No picture: a plain card, so the row still reads as cards.
            var blank = new Color((byte)(BlankCard.R * tint.R / 255), (byte)(BlankCard.G * tint.G / 255), (byte)(BlankCard.B * tint.B / 255),
                reflection ? (byte)40 : (byte)255);
            var tl = lower[at]; var tr = lower[at + strips]; var br = _bottom[at + strips]; var bl = _bottom[at];
            g.FillTriangle(tl, tr, br, blank);
            g.FillTriangle(tl, br, bl, blank);
            return;
        }
        float du = 1f / strips;
        for (int k = 0; k < strips; k++)
        {
            float u = k * du;
            if (reflection)
            {
                // Mirrored: the picture's lower part hangs from the card's foot and fades out downwards.
                g.DrawTextureQuad(picture, new TextureQuad(_mirror[at + k], _mirror[at + k + 1], _bottom[at + k + 1], _bottom[at + k],
                    new RectF(u, 1f - ReflectionShare, du, ReflectionShare), far, near));
            }
            else if (!Hidden(i, k, nearer))
            {
                g.DrawTextureQuad(picture, new TextureQuad(_top[at + k], _top[at + k + 1], _bottom[at + k + 1], _bottom[at + k],
                    new RectF(u, 0, du, 1), tint, tint));
            }
        }
    }
}
