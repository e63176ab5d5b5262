using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Tricks.Shatter;

/// <summary>
/// The picture of a phone's broken cover glass, made once from the point of impact: cracks run out from
/// under the finger to the edges of the screen, wandering a little as real cracks do, rings of cracks
/// join them into a spider's web that thins out with the distance, a few side cracks branch off, and
/// round the impact the glass is crushed into splinters. Each shard between the cracks tilts a little
/// and so catches the light on its own: most stay clear, some glint. The picture is transparent where
/// the glass is clear, so whatever lies behind it shows through.
/// </summary>
public static class ShatterGlass
{
    private const float Tau = MathF.PI * 2;

    /// <summary>One crack running out from the impact: its angle at each step of radius.</summary>
    private sealed class Radial(float baseAngle, float[] angles)
    {
        public readonly float Base = baseAngle;
        public readonly float[] Angles = angles;
    }

    /// <summary>
    /// The glass over a <paramref name="width"/> × <paramref name="height"/> screen broken at
    /// <paramref name="impact"/> (screen pixels, y up); the same seed makes the same picture.
    /// </summary>
    public static Texture2D Make(int width, int height, Vector2 impact, int seed) => new Builder(width, height, impact, seed).Finish();

    /// <summary>
    /// Makes the picture on a worker thread, started as the touch that may break the glass goes down,
    /// so the frames of the hold that leads up to the break do none of it. The picture depends on its
    /// seed alone, so it comes out the same whichever thread makes it and however long that takes.
    /// </summary>
    public sealed class Builder
    {
        private readonly int _width, _height;
        private readonly Task<byte[]?> _work;
        private volatile bool _cancelled;
        private Texture2D? _result;

        public Builder(int width, int height, Vector2 impact, int seed)
        {
            _width = Math.Max(1, width);
            _height = Math.Max(1, height);
            Impact = impact;
            var centre = new Vector2(Math.Clamp(impact.X, 0, _width), Math.Clamp(_height - impact.Y, 0, _height));
            _work = Task.Run(() => Make(centre, seed));
        }

        private byte[]? Make(Vector2 centre, int seed)
        {
            var glass = new Glass(_width, _height, centre, seed);
            foreach (var _ in glass.Work())
                if (_cancelled) return null;
            return glass.Pixels;
        }

        /// <summary>The impact point the picture is made for (screen pixels, y up).</summary>
        public Vector2 Impact { get; }
        public bool Done => _work.IsCompleted;

        /// <summary>Stops the work at its next piece: the picture is not wanted any more.</summary>
        public void Cancel() => _cancelled = true;

        /// <summary>The picture, waiting for whatever work is left.</summary>
        public Texture2D Finish()
        {
            if (_result != null) return _result;
            var pixels = _work.GetAwaiter().GetResult() ?? throw new InvalidOperationException("the glass was cancelled");
            return _result = new Texture2D(_width, _height, pixels) { Name = "shattered glass" };
        }
    }

    private sealed class Glass
    {
        private readonly int _w, _h;
        private readonly Vector2 _c;          // impact, in picture pixels (y down)
        private readonly float _s;            // scale: 1 on a screen as wide as the reference phone
        private readonly Random _rnd;
        private readonly float _step, _reach;
        private readonly Radial[] _radials;
        private readonly float _spacing;
        private readonly float[] _rings;      // ring radius per ring and sector: [ring * sectors + sector], 0 when absent
        private readonly int _ringCount;
        private readonly byte[] _core, _halo, _shade;
        private readonly int _seed;

        public Glass(int w, int h, Vector2 c, int seed)
        {
            _w = w; _h = h; _c = c; _seed = seed;
            _s = MathF.Max(0.25f, w / ScreenLayout.ReferenceWidth);
            _rnd = new Random(seed);
            _step = 22f * _s;
            // Far enough to leave the screen from any impact point.
            float far = 0;
            foreach (var corner in new[] { Vector2.Zero, new Vector2(w, 0), new Vector2(0, h), new Vector2(w, h) })
                far = MathF.Max(far, Vector2.Distance(corner, c));
            _reach = far + 40 * _s;
            int n = 13 + _rnd.Next(5);
            _spacing = Tau / n;
            _radials = new Radial[n];
            float start = (float)_rnd.NextDouble() * Tau;
            int steps = (int)MathF.Ceiling(_reach / _step) + 2;
            for (int i = 0; i < n; i++)
            {
                float b = start + i * _spacing + U(-0.3f, 0.3f) * _spacing;
                var a = new float[steps];
                float th = b, drift = U(-0.012f, 0.012f);
                for (int k = 0; k < steps; k++)
                {
                    a[k] = th;
                    th += drift + U(-0.05f, 0.05f) * (k < 4 ? 2.2f : 1f);
                    // Each crack keeps to its own side of its neighbours, so the web never tangles.
                    th = Math.Clamp(th, b - 0.4f * _spacing, b + 0.4f * _spacing);
                }
                _radials[i] = new Radial(b, a);
            }
            // Rings grow apart with the distance and are ever more often missing.
            var radii = new List<float>();
            for (float r = 42 * _s; r < _reach; r *= 1.5f + (float)_rnd.NextDouble() * 0.25f) radii.Add(r);
            _ringCount = radii.Count;
            _rings = new float[_ringCount * n];
            for (int j = 0; j < _ringCount; j++)
            {
                float p = Math.Clamp(1.1f - j * 0.17f, 0.12f, 0.95f);
                for (int i = 0; i < n; i++)
                    _rings[j * n + i] = _rnd.NextDouble() < p ? radii[j] * U(0.8f, 1.2f) : 0;
            }
            _core = new byte[w * h];
            _halo = new byte[w * h];
            _shade = new byte[w * h];
        }

        private float U(float a, float b) => a + (float)_rnd.NextDouble() * (b - a);

        /// <summary>The angle of radial i at radius r, between its samples.</summary>
        private float AngleAt(Radial rad, float r)
        {
            float f = r / _step;
            int k = Math.Min((int)f, rad.Angles.Length - 2);
            float t = f - k;
            return rad.Angles[k] + (rad.Angles[k + 1] - rad.Angles[k]) * t;
        }

        private Vector2 Point(float angle, float r) => _c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;

        public int Width => _w;
        public int Height => _h;
        public byte[] Pixels { get; private set; } = [];

        /// <summary>The whole picture in pieces of a few milliseconds each.</summary>
        public IEnumerable<int> Work()
        {
            foreach (var piece in Crack()) yield return piece;
            foreach (var piece in Compose()) yield return piece;
        }

        /// <summary>Lines the cracks into the three stroke layers.</summary>
        private IEnumerable<int> Crack()
        {
            int n = _radials.Length;
            // The cracks out from the impact: thick and bright near it, finer further out.
            foreach (var rad in _radials)
            {
                var prev = _c;
                for (int k = 1; k < rad.Angles.Length; k++)
                {
                    float r = k * _step;
                    var p = Point(rad.Angles[k], r);
                    Stroke(prev, p, CrackWidth(r), Brightness(r));
                    prev = p;
                    if (!Inside(p, 60 * _s)) break;
                }
                yield return 0;
            }
            // The rings of the web: arcs from one radial to the next.
            for (int j = 0; j < _ringCount; j++)
            {
                for (int i = 0; i < n; i++)
                {
                    float R = _rings[j * n + i];
                    if (R <= 0) continue;
                    var a = _radials[i];
                    var b = _radials[(i + 1) % n];
                    float a0 = AngleAt(a, R), a1 = AngleAt(b, R);
                    if (a1 < a0) a1 += Tau;
                    int parts = Math.Max(2, (int)((a1 - a0) * R / (26 * _s)));
                    // Concentric cracks run nearly straight from one radial to the next, jagged on the way.
                    var from = Point(a0, R);
                    var to = Point(a1, R * U(0.92f, 1.08f));
                    var prev = from;
                    for (int q = 1; q <= parts; q++)
                    {
                        float t = q / (float)parts;
                        var chord = Vector2.Lerp(from, to, t);
                        var arc = Point(a0 + (a1 - a0) * t, R);
                        var p = Vector2.Lerp(chord, arc, 0.45f);
                        if (q < parts) p += new Vector2(U(-1, 1), U(-1, 1)) * 5 * _s;
                        Stroke(prev, p, CrackWidth(R) * 0.75f, Brightness(R) * 0.8f);
                        prev = p;
                    }
                }
                yield return 0;
            }
            // Side cracks that branch off and die out.
            int branches = n + _rnd.Next(n);
            for (int q = 0; q < branches; q++)
            {
                var rad = _radials[_rnd.Next(n)];
                float r = U(110, 900) * _s;
                if (r > _reach) continue;
                var p = Point(AngleAt(rad, r), r);
                float dir = AngleAt(rad, r) + (_rnd.Next(2) == 0 ? -1 : 1) * U(0.35f, 0.8f);
                float len = U(60, 380) * _s;
                for (float d = 0; d < len; d += 16 * _s)
                {
                    dir += U(-0.12f, 0.12f);
                    var next = p + new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * 16 * _s;
                    float fade = 1 - d / len;
                    Stroke(p, next, CrackWidth(r) * (0.35f + 0.45f * fade), Brightness(r) * (0.4f + 0.5f * fade));
                    p = next;
                }
            }
            yield return 0;
            // Short cracks between the long ones make the web dense round the impact.
            for (int q = 0; q < 2 * n; q++)
            {
                float dir = U(0, Tau), len = U(30, 160) * _s;
                var p = _c;
                for (float d = 0; d < len; d += 12 * _s)
                {
                    dir += U(-0.15f, 0.15f);
                    var next = p + new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * 12 * _s;
                    Stroke(p, next, CrackWidth(d) * 0.6f * (1 - d / len) + 0.3f * _s, 0.85f * (1 - 0.6f * d / len));
                    p = next;
                }
            }
            // Crushed glass under the finger.
            for (int q = 0; q < 90; q++)
            {
                float ang = U(0, Tau), r = 34 * _s * MathF.Sqrt((float)_rnd.NextDouble());
                var p = Point(ang, r);
                float dir = U(0, Tau), len = U(4, 16) * _s;
                Stroke(p, p + new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * len, 0.7f * _s, U(0.5f, 1f));
            }
        }

        private bool Inside(Vector2 p, float margin) => p.X > -margin && p.Y > -margin && p.X < _w + margin && p.Y < _h + margin;

        private float CrackWidth(float r) => _s * (0.65f + 1.5f * MathF.Exp(-r / (260 * _s)));

        private float Brightness(float r) => 0.6f + 0.4f * MathF.Exp(-r / (500 * _s));

        /// <summary>
        /// One straight piece of crack: a bright core, a faint glow round it, and the shadow of the cut
        /// edge a little below and to the right, away from the light. Layers keep the strongest stroke,
        /// so pieces that meet do not pile up into bright dots.
        /// </summary>
        private void Stroke(Vector2 a, Vector2 b, float halfWidth, float brightness)
        {
            float glow = halfWidth * 3.2f + 1.5f;
            var shadowOffset = new Vector2(1.6f, 1.6f) * _s;
            int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - glow - 1)), x1 = Math.Min(_w - 1, (int)(MathF.Max(a.X, b.X) + glow + 3));
            int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - glow - 1)), y1 = Math.Min(_h - 1, (int)(MathF.Max(a.Y, b.Y) + glow + 3));
            if (x0 > x1 || y0 > y1) return;
            var ab = b - a;
            float len2 = MathF.Max(1e-4f, ab.LengthSquared());
            for (int y = y0; y <= y1; y++)
            {
                int row = y * _w;
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = Distance(p, a, ab, len2);
                    if (d < glow)
                    {
                        float fall = 1 - d / glow;
                        Max(_halo, row + x, fall * fall * 0.32f * brightness);
                        if (d < halfWidth + 0.5f) Max(_core, row + x, Math.Min(1, halfWidth + 0.5f - d) * brightness);
                    }
                    float sd = Distance(p - shadowOffset, a, ab, len2);
                    if (sd < halfWidth + 0.9f) Max(_shade, row + x, Math.Min(1, halfWidth + 0.9f - sd) * 0.55f);
                }
            }
        }

        private static float Distance(Vector2 p, Vector2 a, Vector2 ab, float len2)
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            return Vector2.Distance(p, a + ab * t);
        }

        private static void Max(byte[] layer, int i, float v)
        {
            byte b = (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
            if (b > layer[i]) layer[i] = b;
        }

        /// <summary>The shard a picture point lies in: its sector between two radials and its ring within that sector.</summary>
        private int Shard(float x, float y, out float r)
        {
            float dx = x - _c.X, dy = y - _c.Y;
            r = MathF.Sqrt(dx * dx + dy * dy);
            float phi = MathF.Atan2(dy, dx);
            int n = _radials.Length;
            float b0 = _radials[0].Base;
            float rel = phi - b0;
            rel -= MathF.Floor(rel / Tau) * Tau;
            int guess = (int)(rel / _spacing);
            int sector = guess % n;
            // The radials wander, so the point may belong to a neighbour of the even-spacing guess.
            for (int k = -1; k <= 1; k++)
            {
                int i = ((guess + k) % n + n) % n;
                float lo = AngleAt(_radials[i], r), hi = AngleAt(_radials[(i + 1) % n], r);
                float off = phi - lo;
                off -= MathF.Floor(off / Tau) * Tau;
                float span = hi - lo;
                span -= MathF.Floor(span / Tau) * Tau;
                if (off < span) { sector = i; break; }
            }
            int ring = 0;
            for (int j = 0; j < _ringCount; j++)
            {
                float R = _rings[j * n + sector];
                if (R > 0 && r > R) ring = j + 1;
            }
            return sector * 64 + ring;
        }

        private float Hash(int shard, int salt)
        {
            uint x = (uint)(shard * 7919 + salt * 104729 + _seed * 31);
            x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
            return (x & 0xFFFFFF) / 16777216f;
        }

        /// <summary>
        /// Shards, then the crack layers over them, into straight-alpha RGBA. The shards are shaded in
        /// blocks of two by two pixels (the cracks drawn over their edges are wider than a block), and a
        /// pixel that no crack touches takes its block's colour as it is.
        /// </summary>
        private IEnumerable<int> Compose()
        {
            var px = new byte[_w * _h * 4];
            Pixels = px;
            int lastShard = -1;
            float tint = 0, glint = 0, dark = 0, bandCos = 0, bandSin = 0, bandPhase = 0;
            for (int by = 0; by < _h; by += 2)
            {
                for (int bx = 0; bx < _w; bx += 2)
                {
                    float cx = bx + 1, cy = by + 1;
                    int shard = Shard(cx, cy, out float r);
                    if (shard != lastShard)
                    {
                        lastShard = shard;
                        tint = 0.008f + 0.03f * Hash(shard, 1);
                        float h2 = Hash(shard, 2);
                        glint = h2 > 0.8f ? 0.4f + 0.6f * (h2 - 0.8f) / 0.2f : 0;
                        dark = Hash(shard, 3) > 0.7f ? 0.07f : 0;
                        float bandAngle = Hash(shard, 4) * MathF.PI;
                        bandCos = MathF.Cos(bandAngle) / (70 * _s);
                        bandSin = MathF.Sin(bandAngle) / (70 * _s);
                        bandPhase = Hash(shard, 5) * Tau;
                    }
                    // Light falls from the top left; a shard glints in a band where its tilt turns the
                    // light towards the eye, and those near the impact are the most knocked about.
                    float near = MathF.Exp(-r / (380 * _s));
                    float band = 0.5f + 0.5f * MathF.Sin(cx * bandCos + cy * bandSin + bandPhase);
                    band *= band;
                    float white = tint + glint * (0.06f + 0.34f * near) * band;
                    // The sheen of the whole sheet: a little stronger towards the top left.
                    white += 0.02f * (1 - (cx / _w + cy / _h) * 0.5f);
                    float ar = 0, ag = 0, ab = 0, aa = 0;
                    Over(ref ar, ref ag, ref ab, ref aa, 0, 0, 0, dark);
                    Over(ref ar, ref ag, ref ab, ref aa, 0.9f, 0.94f, 1f, white);
                    for (int y = by; y < by + 2 && y < _h; y++)
                    {
                        for (int x = bx; x < bx + 2 && x < _w; x++)
                        {
                            int i = y * _w + x;
                            float r2 = ar, g2 = ag, b2 = ab, a2 = aa;
                            if ((_shade[i] | _halo[i] | _core[i]) != 0)
                            {
                                Over(ref r2, ref g2, ref b2, ref a2, 0, 0, 0.02f, _shade[i] / 255f);
                                Over(ref r2, ref g2, ref b2, ref a2, 0.92f, 0.96f, 1f, _halo[i] / 255f);
                                Over(ref r2, ref g2, ref b2, ref a2, 1f, 1f, 1f, _core[i] / 255f * 0.95f);
                            }
                            int o = i * 4;
                            px[o] = (byte)(r2 * 255 + 0.5f);
                            px[o + 1] = (byte)(g2 * 255 + 0.5f);
                            px[o + 2] = (byte)(b2 * 255 + 0.5f);
                            px[o + 3] = (byte)(a2 * 255 + 0.5f);
                        }
                    }
                }
                if ((by & 63) == 62) yield return 0;
            }
            Sparkles(px);
        }

        private static void Over(ref float r, ref float g, ref float b, ref float a, float sr, float sg, float sb, float sa)
        {
            if (sa <= 0) return;
            float oa = sa + a * (1 - sa);
            if (oa <= 0) return;
            r = (sr * sa + r * a * (1 - sa)) / oa;
            g = (sg * sa + g * a * (1 - sa)) / oa;
            b = (sb * sa + b * a * (1 - sa)) / oa;
            a = oa;
        }

        /// <summary>Where cracks meet near the impact, a few points catch the light as small stars.</summary>
        private void Sparkles(byte[] px)
        {
            int n = _radials.Length;
            for (int q = 0; q < 9; q++)
            {
                int j = _rnd.Next(Math.Min(4, _ringCount));
                int i = _rnd.Next(n);
                float R = _rings[j * n + i];
                if (R <= 0) continue;
                var p = Point(AngleAt(_radials[i], R), R);
                float arm = U(7, 15) * _s;
                for (int d = -(int)arm; d <= (int)arm; d++)
                {
                    float f = 1 - MathF.Abs(d) / arm;
                    Light(px, (int)p.X + d, (int)p.Y, f * f);
                    Light(px, (int)p.X, (int)p.Y + d, f * f);
                }
            }
        }

        private void Light(byte[] px, int x, int y, float v)
        {
            if (x < 0 || y < 0 || x >= _w || y >= _h) return;
            int o = (y * _w + x) * 4;
            float a = px[o + 3] / 255f, r = px[o] / 255f, g = px[o + 1] / 255f, b = px[o + 2] / 255f;
            Over(ref r, ref g, ref b, ref a, 1, 1, 1, v);
            px[o] = (byte)(r * 255); px[o + 1] = (byte)(g * 255); px[o + 2] = (byte)(b * 255); px[o + 3] = (byte)(a * 255);
        }
    }
}
