using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Sleight.Platform;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Kit.Materials;

/// <summary>
/// A drawing effect looked up by name, with the float properties it understands and their values on a
/// material that has none yet.
/// </summary>
public sealed class Shader
{
    /// <summary>The burning edge: a drawing consumed along a glowing rim that follows a noise pattern.</summary>
    public const string DissolveEdgeName = "Sleight/DissolveEdge";
    public const string Progress = "_Progress";

    public static readonly Shader DissolveEdge = new(DissolveEdgeName, (Progress, 1f));

    private Shader(string name, params (string Name, float Value)[] defaults)
    {
        this.name = name;
        Defaults = defaults;
    }

    public string name { get; }
    internal (string Name, float Value)[] Defaults { get; }

    /// <summary>The shader of that name, or null when the app has none.</summary>
    public static Shader? Find(string name) => name == DissolveEdgeName ? DissolveEdge : null;
}

/// <summary>What a drawing is drawn with: a shader, its float properties and a main texture.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Shader? _shader;

    /// <summary>Setting a shader gives the properties the material does not hold yet their defaults.</summary>
    public Shader? shader
    {
        get => _shader;
        set
        {
            _shader = value;
            if (value == null) return;
            foreach (var (name, v) in value.Defaults) _floats.TryAdd(name, v);
        }
    }

    /// <summary>The picture of drawings that take it from their material ("_MainTex").</summary>
    public Texture2D? mainTexture { get; set; }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasProperty(string name) => _floats.ContainsKey(name);
}

/// <summary>
/// A picture that the dissolve-edge shader can burn. "_Progress" is the share of the drawing left
/// whole: at 1 it is drawn as it is, at 0 nothing of it is left, and in between a noise threshold eats
/// it along a rim that chars, glows orange and throws embers. Where the burn starts is a property of
/// the drawing: <see cref="Focus"/> burns first, or, with <see cref="FocusBurnsLast"/>, last (so a
/// drawing brought from 0 to 1 comes whole there first).
/// </summary>
public abstract class DissolveDrawing : Graphic
{
    /// <summary>Width of the rim, as a share of the noise range.</summary>
    public const float EdgeWidth = 0.085f;
    /// <summary>The noise keeps clear of both ends, so a burn left a step short of either end looks finished.</summary>
    public const float NoiseMin = 0.03f, NoiseMax = 0.97f;
    private const int EmberCapacity = 96;

    private struct Ember
    {
        public Vector2 Uv, Velocity;
        public float Age, Life, Size;
    }

    private readonly Ember[] _embers = new Ember[EmberCapacity];
    private int _emberCount;
    private Texture2D? _source;
    private Texture2D? _sourceOf;
    private Texture2D? _layer;
    private float[]? _noise;
    // The pixels of each strip of rows in order of their noise, with where each band of noise values
    // starts in that order: a frame repaints only the pixels whose noise lies between the old and the new
    // rim, not the picture, and strip by strip, so what it touches stays close together in memory.
    private int[]? _byNoise;
    private float[]? _sortedNoise;
    private uint[]? _sortedSource;
    private int[] _bandStart = [];
    private int _strips;
    private const int NoiseBands = 256, StripRows = 8;
    private float _layerProgress = float.NaN;
    // What a pixel that burns away keeps of its colour under no alpha: the last colour of its rim, but
    // nothing in the first painting, where it was never drawn (a drawing that starts burnt and comes
    // back through its rim shows no picture's colour seeping round its edge).
    private uint _burntKeeps;

    protected DissolveDrawing() => RaycastTarget = false;

    public Material material { get; } = new();
    /// <summary>The same material, under the name scenes use for it.</summary>
    public Material sharedMaterial => material;
    public Color color { get; set; } = Color.White;
    /// <summary>Where the burn starts, in fractions of the drawing (0, 0 bottom left).</summary>
    public Vector2 Focus { get; set; } = new(0.5f, 0.5f);
    public bool FocusBurnsLast { get; set; }
    public int NoiseSeed { get; set; } = 1;
    /// <summary>Embers thrown per second while the rim burns.</summary>
    public float EmberRate { get; set; } = 70;

    public override bool DrawsOutsideRect => true;

    /// <summary>The picture drawn.</summary>
    protected abstract Texture2D? Picture { get; }

    public bool Burns => material.shader == Shader.DissolveEdge;

    /// <summary>The share left whole, from the material, clamped to 0..1; 1 for a drawing that does not burn.</summary>
    public float Whole => Burns ? Math.Clamp(material.GetFloat(Shader.Progress), 0f, 1f) : 1f;

    /// <summary>The noise threshold and the rim's lower end for a share left whole.</summary>
    public static (float Top, float Bottom) Threshold(float whole)
    {
        float top = (1 - whole) * (1 + EdgeWidth);
        return (top, top - EdgeWidth);
    }

    /// <summary>Drawn exactly as the picture is: nothing has started burning.</summary>
    public bool LooksWhole => Threshold(Whole).Top <= NoiseMin;

    /// <summary>Nothing of the drawing is left to draw.</summary>
    public bool LooksGone => Threshold(Whole).Bottom >= NoiseMax;

    /// <summary>The picture being burnt, with its rim, as last drawn; null until a burn needs it.</summary>
    public Texture2D? BurnLayer => _layer;

    public int EmbersAlive => _emberCount;

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        AgeEmbers(dt);
        if (!Burns || LooksWhole || LooksGone) return;
        if (!Prepare()) return;
        float whole = Whole;
        if (whole != _layerProgress) Paint(whole);
        Throw(dt, whole);
    }

    /// <summary>Copies the picture's pixels, makes the noise and starts the layer, once per picture.</summary>
    private bool Prepare()
    {
        var picture = Picture;
        if (picture == null) return false;
        if (!ReferenceEquals(picture, _sourceOf))
        {
            _sourceOf = picture;
            _source = Png.ReadPixels(picture);
            _layerProgress = float.NaN;
            if (_source == null)
            {
                Log.Warning($"burn: the pixels of '{picture.Name}' could not be read; it is drawn unburnt");
                _layer = null;
                return false;
            }
            if (_layer == null || _layer.Width != _source.Width || _layer.Height != _source.Height)
                _layer = new Texture2D(_source.Width, _source.Height, new byte[_source.Width * _source.Height * 4]) { Name = picture.Name + " burning" };
            if (_noise == null || _noise.Length != _source.Width * _source.Height)
            {
                _noise = BurnNoise.Make(_source.Width, _source.Height, NoiseSeed, Focus, FocusBurnsLast);
                SortByNoise(_noise, _source.Width);
            }
            SortSource();
            // The layer starts as the picture itself, which is what a burn that has not started shows:
            // then the first burning frame repaints only what it burns, like every other.
            _source.Pixels.AsSpan().CopyTo(_layer.Pixels);
            _layer.MarkChanged();
            _layerProgress = 1;
            _burntKeeps = 0;
        }
        return _source != null;
    }

    /// <summary>
    /// Reads the picture's pixels and makes its noise now, ahead of the burn, so the first burning frame
    /// does not pay for them. The burn does it itself when nobody has.
    /// </summary>
    public void PrepareBurn()
    {
        if (Burns) Prepare();
    }

    private static int Band(float n) =>
        Math.Clamp((int)((n - NoiseMin) / (NoiseMax - NoiseMin) * NoiseBands), 0, NoiseBands - 1);

    /// <summary>A counting sort of the pixels by strip, then by noise band, once per noise.</summary>
    private void SortByNoise(float[] noise, int width)
    {
        int strips = (noise.Length / width + StripRows - 1) / StripRows, perStrip = width * StripRows;
        _strips = strips;
        if (_byNoise == null || _byNoise.Length != noise.Length)
        {
            _byNoise = new int[noise.Length];
            _sortedNoise = new float[noise.Length];
        }
        if (_bandStart.Length != strips * NoiseBands + 1) _bandStart = new int[strips * NoiseBands + 1];
        var start = _bandStart;
        Array.Clear(start);
        for (int i = 0; i < noise.Length; i++) start[i / perStrip * NoiseBands + Band(noise[i]) + 1]++;
        for (int b = 1; b < start.Length; b++) start[b] += start[b - 1];
        var fill = start[..^1];
        for (int i = 0; i < noise.Length; i++)
        {
            int at = fill[i / perStrip * NoiseBands + Band(noise[i])]++;
            _byNoise[at] = i;
            _sortedNoise![at] = noise[i];
        }
    }

    /// <summary>The picture's pixels in the same order, so the rim's are read one after another.</summary>
    private void SortSource()
    {
        var order = _byNoise!;
        var src = MemoryMarshal.Cast<byte, uint>(_source!.Pixels!);
        if (_sortedSource == null || _sortedSource.Length != order.Length) _sortedSource = new uint[order.Length];
        for (int k = 0; k < order.Length; k++) _sortedSource[k] = src[order[k]];
    }

    /// <summary>
    /// The layer for a share left whole. Only the pixels between the lower of the two rims' bottoms and
    /// the higher of their tops can look different from the last painting; the rest are left as they
    /// are.
    /// </summary>
    private void Paint(float whole)
    {
        float was = _layerProgress;
        _layerProgress = whole;
        var (top, bottom) = Threshold(whole);
        var (wasTop, wasBottom) = Threshold(was);
        var (first, end) = PaintStrips(Band(MathF.Min(bottom, wasBottom)), Band(MathF.Max(top, wasTop)) + 1, top, bottom, _burntKeeps);
        _burntKeeps = ColourBits;
        // Only the rows of the strips repainted go up again.
        if (end > first) _layer!.MarkChanged(first * StripRows, (end - first) * StripRows);
    }

    /// <summary>Repaints the pixels of noise bands <paramref name="low"/> to <paramref name="high"/> - 1; returns the strips that had any.</summary>
    // Optimised from the first call: a burn lasts two seconds, too short for the runtime to swap its
    // loop's first, plain compilation for the optimised one on its own. The indices come from the
    // counting sort, each below the picture's pixel count, so the loops read and write without bounds
    // checks.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int First, int End) PaintStrips(int low, int high, float top, float bottom, uint burntKeeps)
    {
        int firstStrip = _strips, endStrip = 0;
        ref uint dst = ref Unsafe.As<byte, uint>(ref MemoryMarshal.GetArrayDataReference(_layer!.Pixels!));
        ref int order = ref MemoryMarshal.GetArrayDataReference(_byNoise!);
        ref float noise = ref MemoryMarshal.GetArrayDataReference(_sortedNoise!);
        ref uint source = ref MemoryMarshal.GetArrayDataReference(_sortedSource!);
        var bands = _bandStart;
        for (int strip = 0, first = 0; strip < _strips; strip++, first += NoiseBands)
        {
            int k = bands[first + low], to = bands[first + high];
            if (k == to) continue;
            firstStrip = Math.Min(firstStrip, strip);
            endStrip = strip + 1;
            if (Vector512.IsHardwareAccelerated && to - k >= Lanes)
            {
                for (; k + Lanes <= to; k += Lanes) ShadeGroup(k, top, bottom, burntKeeps, ref dst, ref order, ref noise, ref source);
                // The last few with some before them again: a pixel shaded twice comes out as once.
                if (k < to) ShadeGroup(to - Lanes, top, bottom, burntKeeps, ref dst, ref order, ref noise, ref source);
                continue;
            }
            for (; k < to; k++) Shade(Unsafe.Add(ref order, k), Unsafe.Add(ref noise, k), Unsafe.Add(ref source, k), top, bottom, burntKeeps, ref dst);
        }
        return (firstStrip, endStrip);
    }

    private const int Lanes = 16;

    /// <summary>
    /// Sixteen pixels from <paramref name="k"/> on in noise order, with the same arithmetic as
    /// <see cref="Shade"/> lane by lane. Groups that lie wholly in one part of the rim (as most do, the
    /// pixels being sorted by noise) work out that part only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ShadeGroup(int k, float top, float bottom, uint burntKeeps, ref uint dst, ref int order, ref float noise, ref uint source)
    {
        var vTop = Vector512.Create(top);
        var n = Vector512.LoadUnsafe(ref noise, (nuint)k);
        ref int at = ref Unsafe.Add(ref order, k);
        var burnt = Vector512.LessThan(n, Vector512.Create(bottom)).AsUInt32();
        if (burnt == Vector512<uint>.AllBitsSet)
        {
            for (int j = 0; j < Lanes; j++) Unsafe.Add(ref dst, Unsafe.Add(ref at, j)) &= burntKeeps;
            return;
        }
        var s = Vector512.LoadUnsafe(ref source, (nuint)k);
        var whole = Vector512.GreaterThanOrEqual(n, vTop).AsUInt32();
        var rim = RimColours(s, (vTop - n) / Vector512.Create(EdgeWidth));
        if ((burnt | whole) == Vector512<uint>.Zero)
        {
            Scatter(rim, ref at, ref dst);
            return;
        }
        var value = Vector512.ConditionalSelect(whole, s, rim);
        if (burnt == Vector512<uint>.Zero)
        {
            Scatter(value, ref at, ref dst);
            return;
        }
        // A burnt pixel loses its alpha and keeps the colour it had.
        var keep = burnt & Vector512.Create(burntKeeps);
        value = Vector512.AndNot(value, burnt);
        Blend(value.GetLower().GetLower(), keep.GetLower().GetLower(), ref at, ref dst);
        Blend(value.GetLower().GetUpper(), keep.GetLower().GetUpper(), ref Unsafe.Add(ref at, 4), ref dst);
        Blend(value.GetUpper().GetLower(), keep.GetUpper().GetLower(), ref Unsafe.Add(ref at, 8), ref dst);
        Blend(value.GetUpper().GetUpper(), keep.GetUpper().GetUpper(), ref Unsafe.Add(ref at, 12), ref dst);
    }

    /// <summary>The rim's colour of sixteen pixels of the picture, <paramref name="e"/> across the rim in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<uint> RimColours(Vector512<uint> s, Vector512<float> e)
    {
        var low = Vector512.Create(0xFFu);
        var alpha = s & Vector512.Create(~ColourBits);
        var charred = Vector512.LessThan(e, Vector512.Create(0.45f)).AsUInt32();
        var glowing = Vector512.LessThan(e, Vector512.Create(0.8f)).AsUInt32();
        if (charred == Vector512<uint>.AllBitsSet)
        {
            var k1 = e / Vector512.Create(0.45f);
            return Byte(Mix(Channel(s, 0), 38, k1)) | (Byte(Mix(Channel(s, 8), 16, k1)) << 8) | (Byte(Mix(Channel(s, 16), 6, k1)) << 16) | alpha;
        }
        if (charred == Vector512<uint>.Zero && glowing == Vector512<uint>.AllBitsSet)
        {
            var k2 = (e - Vector512.Create(0.45f)) / Vector512.Create(0.35f);
            return Byte(Mix(150, 255, k2)) | (Byte(Mix(34, 128, k2)) << 8) | (Byte(Mix(2, 12, k2)) << 16) | alpha;
        }
        var k3 = (e - Vector512.Create(0.8f)) / Vector512.Create(0.2f);
        var a3 = Byte(Channel(s, 24) * (Vector512<float>.One - k3 * k3 * k3)) << 24;
        var gone = low | (Byte(Mix(128, 200, k3)) << 8) | (Byte(Mix(12, 70, k3)) << 16) | a3;
        if (glowing == Vector512<uint>.Zero) return gone;
        // Across a border between the parts: each worked out, the right one taken.
        var k = e / Vector512.Create(0.45f);
        var chars = Byte(Mix(Channel(s, 0), 38, k)) | (Byte(Mix(Channel(s, 8), 16, k)) << 8) | (Byte(Mix(Channel(s, 16), 6, k)) << 16) | alpha;
        k = (e - Vector512.Create(0.45f)) / Vector512.Create(0.35f);
        var glows = Byte(Mix(150, 255, k)) | (Byte(Mix(34, 128, k)) << 8) | (Byte(Mix(2, 12, k)) << 16) | alpha;
        return Vector512.ConditionalSelect(charred, chars, Vector512.ConditionalSelect(glowing, glows, gone));
    }

    /// <summary>Bits 0 to 23 of a pixel: its red, green and blue.</summary>
    private const uint ColourBits = 0x00FFFFFFu;

    private static Vector512<float> Channel(Vector512<uint> s, int shift) => Vector512.ConvertToSingle(((s >> shift) & Vector512.Create(0xFFu)).AsInt32());

    private static Vector512<float> Mix(Vector512<float> a, float b, Vector512<float> k) => a + (Vector512.Create(b) - a) * k;

    private static Vector512<float> Mix(float a, float b, Vector512<float> k) => Vector512.Create(a) + Vector512.Create(b - a) * k;

    /// <summary>As <see cref="Byte(float)"/>, lane by lane.</summary>
    private static Vector512<uint> Byte(Vector512<float> v) => Vector512.ConvertToInt32Native(v).AsUInt32() & Vector512.Create(0xFFu);

    // Each lane stored from the register it is in: a group stored whole and read back a lane at a time
    // stalls on every read, the store not yet forwarded.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scatter(Vector512<uint> v, ref int at, ref uint dst)
    {
        Scatter(v.GetLower().GetLower(), ref at, ref dst);
        Scatter(v.GetLower().GetUpper(), ref Unsafe.Add(ref at, 4), ref dst);
        Scatter(v.GetUpper().GetLower(), ref Unsafe.Add(ref at, 8), ref dst);
        Scatter(v.GetUpper().GetUpper(), ref Unsafe.Add(ref at, 12), ref dst);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scatter(Vector128<uint> q, ref int at, ref uint dst)
    {
        Unsafe.Add(ref dst, at) = q.ToScalar();
        Unsafe.Add(ref dst, Unsafe.Add(ref at, 1)) = q.GetElement(1);
        Unsafe.Add(ref dst, Unsafe.Add(ref at, 2)) = q.GetElement(2);
        Unsafe.Add(ref dst, Unsafe.Add(ref at, 3)) = q.GetElement(3);
    }

    /// <summary>Four pixels become (what they were and <paramref name="keep"/>) or <paramref name="q"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(Vector128<uint> q, Vector128<uint> keep, ref int at, ref uint dst)
    {
        ref uint d0 = ref Unsafe.Add(ref dst, at);
        d0 = (d0 & keep.ToScalar()) | q.ToScalar();
        ref uint d1 = ref Unsafe.Add(ref dst, Unsafe.Add(ref at, 1));
        d1 = (d1 & keep.GetElement(1)) | q.GetElement(1);
        ref uint d2 = ref Unsafe.Add(ref dst, Unsafe.Add(ref at, 2));
        d2 = (d2 & keep.GetElement(2)) | q.GetElement(2);
        ref uint d3 = ref Unsafe.Add(ref dst, Unsafe.Add(ref at, 3));
        d3 = (d3 & keep.GetElement(3)) | q.GetElement(3);
    }

    /// <summary>One pixel of the layer, <paramref name="s"/> its colour in the picture (RGBA, red in the low byte).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Shade(int i, float n, uint s, float top, float bottom, uint burntKeeps, ref uint dst)
    {
        ref uint d = ref Unsafe.Add(ref dst, i);
        if (n >= top)
        {
            d = s;
            return;
        }
        if (n < bottom)
        {
            d &= burntKeeps;
            return;
        }
        // e runs across the rim from the whole side (0) to the burnt side (1): char, then glow, then gone.
        float e = (top - n) / EdgeWidth;
        float r, g, b, a = s >> 24;
        if (e < 0.45f)
        {
            float k = e / 0.45f;
            r = Mix(s & 0xFF, 38, k); g = Mix((s >> 8) & 0xFF, 16, k); b = Mix((s >> 16) & 0xFF, 6, k);
        }
        else if (e < 0.8f)
        {
            float k = (e - 0.45f) / 0.35f;
            r = Mix(150, 255, k); g = Mix(34, 128, k); b = Mix(2, 12, k);
        }
        else
        {
            float k = (e - 0.8f) / 0.2f;
            r = 255; g = Mix(128, 200, k); b = Mix(12, 70, k);
            a *= 1 - k * k * k;
        }
        d = Byte(r) | (Byte(g) << 8) | (Byte(b) << 16) | (Byte(a) << 24);
    }

    private static float Mix(float a, float b, float k) => a + (b - a) * k;

    /// <summary>
    /// A channel's value, truncated: every value here lies in 0..255 (a hair below 0 at most), where the
    /// processor's own conversion truncates as the checked one does, in one instruction where that one
    /// takes five.
    /// </summary>
    private static uint Byte(float v) => (uint)float.ConvertToIntegerNative<int>(v) & 0xFF;

    /// <summary>Embers leave from points of the rim, found by sampling the noise.</summary>
    private void Throw(float dt, float whole)
    {
        var (top, bottom) = Threshold(whole);
        var noise = _noise!;
        int w = _source!.Width, h = _source.Height;
        var rnd = Engine.Random;
        int tries = (int)MathF.Ceiling(EmberRate * dt * 6);
        float wanted = EmberRate * dt;
        for (int k = 0; k < tries && wanted > 0 && _emberCount < EmberCapacity; k++)
        {
            int i = rnd.Range(0, noise.Length);
            float n = noise[i];
            if (n < bottom || n >= top || _source.Pixels![i * 4 + 3] < 128) continue;
            // A fraction of an ember this frame is thrown by chance, so low frame rates throw as many.
            if (wanted < 1 && rnd.Value > wanted) { wanted = 0; continue; }
            wanted -= 1;
            _embers[_emberCount++] = new Ember
            {
                Uv = new Vector2((i % w + 0.5f) / w, 1 - (i / w + 0.5f) / h),
                Velocity = new Vector2(rnd.Range(-0.05f, 0.05f), rnd.Range(0.06f, 0.22f)),
                Life = rnd.Range(0.5f, 1.3f),
                Size = rnd.Range(0.004f, 0.011f),
            };
        }
    }

    private void AgeEmbers(float dt)
    {
        for (int i = 0; i < _emberCount;)
        {
            ref var e = ref _embers[i];
            e.Age += dt;
            if (e.Age >= e.Life) { _embers[i] = _embers[--_emberCount]; continue; }
            // They rise in the heat and sway a little as they cool.
            e.Velocity.X += MathF.Sin((e.Age + i) * 9f) * 0.08f * dt;
            e.Uv += e.Velocity * dt;
            i++;
        }
    }

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        var picture = Picture;
        var tint = color.Scaled(a);
        if (picture != null && !LooksGone)
        {
            if (!Burns || LooksWhole || _layer == null || _source == null || _layerProgress is float.NaN) g.DrawTexture(picture, rect, tint);
            else g.DrawTexture(_layer, rect, tint);
        }
        DrawEmbers(g, rect, a);
    }

    private void DrawEmbers(IGraphics g, RectF rect, float alpha)
    {
        for (int i = 0; i < _emberCount; i++)
        {
            ref var e = ref _embers[i];
            float k = e.Age / e.Life;
            var at = new Vector2(rect.X + e.Uv.X * rect.Width, rect.Y + e.Uv.Y * rect.Height);
            float size = e.Size * rect.Height * (1 - 0.5f * k);
            var hot = Color.Lerp(new Color(255, 196, 70), new Color(214, 58, 8), k);
            g.FillCircle(at, size * 2.4f, new Color(255, 110, 16).Scaled(0.28f * (1 - k) * alpha));
            g.FillCircle(at, size, hot.Scaled((1 - k * k) * alpha));
        }
    }
}

/// <summary>A sprite: the picture set on the renderer itself.</summary>
public sealed class SpriteRenderer : DissolveDrawing
{
    public Texture2D? sprite { get; set; }
    protected override Texture2D? Picture => sprite;
}

/// <summary>A surface whose picture is its material's main texture.</summary>
public sealed class MeshRenderer : DissolveDrawing
{
    protected override Texture2D? Picture => material.mainTexture;
}

/// <summary>The burn's noise: fractal value noise, drawn towards a focus so the fire has a place to start.</summary>
public static class BurnNoise
{
    public static float[] Make(int width, int height, int seed, Vector2 focus, bool focusLast)
    {
        var n = new float[width * height];
        float scale = 6f / MathF.Max(width, height);
        float far = 0;
        for (int cy = 0; cy <= 1; cy++)
            for (int cx = 0; cx <= 1; cx++)
                far = MathF.Max(far, Vector2.Distance(focus, new Vector2(cx, cy)));
        for (int y = 0; y < height; y++)
        {
            float v = 1 - (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                float f = Fractal(x * scale, y * scale, seed);
                float r = Vector2.Distance(new Vector2(u, v), focus) / MathF.Max(far, 1e-3f);
                if (focusLast) r = 1 - r;
                n[y * width + x] = 0.55f * f + 0.45f * r;
            }
        }
        Equalise(n);
        return n;
    }

    /// <summary>
    /// Spreads the values evenly over the noise range by their rank, so the burnt share follows the
    /// progress: half way through the burn, half the drawing is gone.
    /// </summary>
    private static void Equalise(float[] n)
    {
        const int bins = 4096;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var v in n) { lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); }
        float span = MathF.Max(hi - lo, 1e-6f);
        var count = new int[bins + 1];
        foreach (var v in n) count[(int)((v - lo) / span * bins)]++;
        var below = new float[bins + 2];
        for (int b = 0; b <= bins; b++) below[b + 1] = below[b] + count[b];
        float total = n.Length, range = DissolveDrawing.NoiseMax - DissolveDrawing.NoiseMin;
        for (int i = 0; i < n.Length; i++)
        {
            float at = (n[i] - lo) / span * bins;
            int b = (int)at;
            float rank = below[b] + (at - b) * count[b];
            n[i] = DissolveDrawing.NoiseMin + range * (rank / total);
        }
    }

    private static float Fractal(float x, float y, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++)
        {
            sum += amp * Noise.Value(x, y, seed + o * 131);
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }
}
