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
    }

    private readonly ConditionalWeakTable<PTexture, Entry> _entries = [];
    private readonly List<(WeakReference<PTexture> Owner, Entry Entry)> _all = [];
    private const int SweepFrames = 600;
    private int _framesSinceSweep;

    public int Uploads { get; private set; }

    public bool TryGet(PTexture texture, out RTexture gpu)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = Create(texture);
            _entries.Add(texture, e);
            _all.Add((new WeakReference<PTexture>(texture), e));
        }
        else if (!e.Failed && texture.Pixels != null && e.Version != texture.Version)
        {
            Update(texture, e);
        }
        gpu = e.Texture;
        return !e.Failed;
    }

    private Entry Create(PTexture texture)
    {
        var e = new Entry { Version = texture.Version };
        if (texture.FilePath != null)
        {
            e.Texture = Raylib.LoadTexture(texture.FilePath);
            if (e.Texture.Id == 0)
            {
                e.Failed = true;
                log.Warning($"texture {texture.FilePath} could not be loaded");
                return e;
            }
            Raylib.GenTextureMipmaps(ref e.Texture);
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Trilinear);
        }
        else if (texture.Pixels is { } px && px.Length >= texture.Width * texture.Height * 4 && texture.Width > 0 && texture.Height > 0)
        {
            fixed (byte* p = px)
            {
                var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            e.Failed = e.Texture.Id == 0;
        }
        else
        {
            e.Failed = true;
            log.Warning($"texture {texture.Name} has no pixels of its size {texture.Width}x{texture.Height}");
        }
        if (!e.Failed) Uploads++;
        return e;
    }

    private void Update(PTexture texture, Entry e)
    {
        e.Version = texture.Version;
        fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Texture, p);
        Uploads++;
    }

    /// <summary>Called once a frame; every few seconds frees the copies of collected pictures.</summary>
    public void EndFrame()
    {
        if (++_framesSinceSweep < SweepFrames) return;
        Sweep();
    }

    /// <summary>
    /// After a scene switch: the scene that went held most of the pictures, and switching faster than
    /// the sweep comes round would keep every scene's copies on the GPU. A background collection starts
    /// now, so the pictures only the old scene held are known to be gone, and the sweep comes half a
    /// second later, when it has run; the switch's own frame waits for neither.
    /// </summary>
    public void ReleaseUnused()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        _framesSinceSweep = Math.Max(_framesSinceSweep, SweepFrames - 30);
    }

    private void Sweep()
    {
        _framesSinceSweep = 0;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Owner.TryGetTarget(out _)) continue;
            if (!_all[i].Entry.Failed) Raylib.UnloadTexture(_all[i].Entry.Texture);
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _all) if (!e.Failed) Raylib.UnloadTexture(e.Texture);
        _all.Clear();
        _entries.Clear();
    }
}
