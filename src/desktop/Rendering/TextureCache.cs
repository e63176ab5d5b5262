using System.Runtime.CompilerServices;
using Raylib_cs;
using Sleight.Platform;
using PTexture = Sleight.Platform.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Sleight.Desktop;

/// <summary>
/// GPU copies of the engine's pictures, one per picture object: files are decoded and uploaded once
/// (with mipmaps, since card faces are mostly drawn smaller than their files), pixel buffers are
/// uploaded once and again whenever their version changes. Copies of pictures nobody holds any more
/// are released now and then, on the render thread.
/// </summary>
internal sealed unsafe class TextureCache(EngineLog log) : IDisposable
{
    private sealed class Entry
    {
        public RTexture Texture;
        public int Version;
        public bool Failed;
        /// <summary>Kept in the shared texture, at this spot, since this emptying of its pictures' square.</summary>
        public bool Shared;
        public Rectangle Source;
        public int Generation;
    }

    /// <summary>Pictures whose pixels changed go up whole, not only their changed rows (with --full-redraw).</summary>
    public bool WholeUploads { get; set; }

    /// <summary>The texture the shapes and glyphs are drawn from, which small still pictures share; null: every picture has its own.</summary>
    public GlyphAtlas? Atlas { get; set; }

    private readonly ConditionalWeakTable<PTexture, Entry> _entries = [];
    private readonly List<(WeakReference<PTexture> Owner, Entry Entry)> _all = [];
    private const int SweepFrames = 600;
    private int _framesSinceSweep;

    public int Uploads { get; private set; }

    public bool TryGet(PTexture texture, out RTexture gpu) => TryGet(texture, out gpu, out _);

    /// <summary>
    /// The GPU copy of a picture and the part of it that holds the picture: the whole texture, or a spot
    /// of the shared texture. A picture made of pixels, small, and not changed since it was made goes to
    /// the shared texture; one whose pixels change gets its own texture at the first change (updating
    /// the shared texture in the middle of a frame would make software GL finish the frame so far).
    /// </summary>
    public bool TryGet(PTexture texture, out RTexture gpu, out Rectangle source)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = Create(texture);
            _entries.Add(texture, e);
            _all.Add((new WeakReference<PTexture>(texture), e));
        }
        else if (!e.Failed && texture.Pixels != null && e.Version != texture.Version)
        {
            if (e.Shared)
            {
                // Out of the shared texture for good, into one of its own.
                e.Shared = false;
                e.Version = texture.Version;
                Own(texture, e);
                Uploads++;
            }
            else Update(texture, e);
        }
        if (e.Shared && Atlas is { } atlas && e.Generation != atlas.PictureGeneration && !Share(texture, e))
        {
            e.Shared = false;
            Own(texture, e);
            Uploads++;
        }
        gpu = e.Texture;
        source = e.Shared ? e.Source : new Rectangle(0, 0, e.Texture.Width, e.Texture.Height);
        return !e.Failed;
    }

    private bool Share(PTexture texture, Entry e)
    {
        if (Atlas is not { } atlas || texture.Pixels is not { } px || !atlas.TryPlacePicture(px, texture.Width, texture.Height, out var spot)) return false;
        texture.TakeChangedRows();
        e.Texture = atlas.Texture;
        e.Source = spot;
        e.Generation = atlas.PictureGeneration;
        e.Shared = true;
        Uploads++;
        return true;
    }

    private Entry Create(PTexture texture)
    {
        var e = new Entry { Version = texture.Version };
        if (texture.FilePath != null)
        {
            e.Texture = LoadMipmapped(texture.FilePath);
            if (e.Texture.Id == 0)
            {
                e.Failed = true;
                log.Warning($"texture {texture.FilePath} could not be loaded");
                return e;
            }
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Trilinear);
        }
        else if (texture.Pixels is { } px && px.Length >= texture.Width * texture.Height * 4 && texture.Width > 0 && texture.Height > 0)
        {
            if (Share(texture, e)) return e;
            Own(texture, e);
        }
        else
        {
            e.Failed = true;
            log.Warning($"texture {texture.Name} has no pixels of its size {texture.Width}x{texture.Height}");
        }
        if (!e.Failed) Uploads++;
        return e;
    }

    /// <summary>
    /// A picture file decoded with its smaller sizes made on the processor and uploaded with it. Software
    /// GL makes mipmaps by drawing each level, and the first time it does so it compiles the code for
    /// that drawing: a tenth of a second in the frame that first showed a card's back.
    /// </summary>
    private static RTexture LoadMipmapped(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return default;
        try
        {
            Raylib.ImageMipmaps(ref image);
            return Raylib.LoadTextureFromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A texture of its own for a picture made of pixels.</summary>
    private void Own(PTexture texture, Entry e)
    {
        texture.TakeChangedRows(); // all of it goes up now
        fixed (byte* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
        e.Failed = e.Texture.Id == 0;
    }

    private void Update(PTexture texture, Entry e)
    {
        e.Version = texture.Version;
        var (first, rows) = texture.TakeChangedRows();
        // A picture marked changed as a whole, or a version the rows do not account for: all of it.
        if (rows <= 0 || WholeUploads) (first, rows) = (0, texture.Height);
        int stride = texture.Width * 4;
        // Rows are whole lines of the picture, so the band lies in one piece in its pixels.
        fixed (byte* p = texture.Pixels)
            Raylib.UpdateTextureRec(e.Texture, new Rectangle(0, first, texture.Width, rows), p + (long)first * stride);
        Uploads++;
    }

    /// <summary>Called once a frame; every few seconds frees the copies of collected pictures.</summary>
    public void EndFrame()
    {
        if (_collectIn > 0 && --_collectIn == 0) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        if (++_framesSinceSweep < SweepFrames) return;
        Sweep();
    }

    /// <summary>
    /// After a scene switch: the scene that went held most of the pictures, and switching faster than
    /// the sweep comes round would keep every scene's copies on the GPU. A background collection starts
    /// once the new scene's first frame is out (its start collects the young objects at once, up to two
    /// milliseconds the switch's frames have no room for), so the pictures only the old scene held are
    /// known to be gone, and the sweep comes half a second after the switch, when it has run.
    /// </summary>
    public void ReleaseUnused()
    {
        // The pictures' square of the shared texture starts empty for the new scene's pictures.
        Atlas?.ResetPictures();
        _collectIn = CollectAfterFrames;
        _framesSinceSweep = Math.Max(_framesSinceSweep, SweepFrames - 30 - CollectAfterFrames);
    }

    /// <summary>The collection starts as the third frame from the switch ends: after the switch's own frame and the new scene's first.</summary>
    private const int CollectAfterFrames = 3;
    private int _collectIn;

    private void Sweep()
    {
        _framesSinceSweep = 0;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Owner.TryGetTarget(out _)) continue;
            if (!_all[i].Entry.Failed && !_all[i].Entry.Shared) Raylib.UnloadTexture(_all[i].Entry.Texture);
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _all) if (!e.Failed && !e.Shared) Raylib.UnloadTexture(e.Texture);
        _all.Clear();
        _entries.Clear();
    }
}
