using System.Collections.Concurrent;
using Raylib_cs;
using Sleight.Platform;
using Texture2D = Sleight.Platform.Texture2D;

namespace Sleight.Desktop;

/// <summary>
/// Small copies of pictures for the picker's grid, made off the main thread (a camera photo takes a
/// tenth of a second to decode) and kept while the picker lives. A picture that cannot be read gets no
/// thumbnail and the picker shows its name alone.
/// </summary>
internal sealed class Thumbnails(Func<string, int, Texture2D?> make) : IDisposable
{
    public const int Size = 256;
    private readonly Dictionary<string, Texture2D?> _done = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, Texture2D? Thumb)> _finished = new();
    private readonly BlockingCollection<string> _work = new();
    private Task? _worker;

    public Thumbnails() : this(MakeWithRaylib) { }

    /// <summary>The thumbnail if it is ready; asks for it otherwise (false while it is being made or when it failed).</summary>
    public bool TryGet(string path, out Texture2D? thumb)
    {
        if (_done.TryGetValue(path, out thumb)) return thumb != null;
        if (_asked.Add(path))
        {
            _work.Add(path);
            _worker ??= Task.Run(Work);
        }
        return false;
    }

    /// <summary>Takes the finished ones in, on the main thread.</summary>
    public void Collect()
    {
        while (_finished.TryDequeue(out var f)) _done[f.Path] = f.Thumb;
    }

    /// <summary>Waits until everything asked for is made (tests and screenshots).</summary>
    public void WaitAll(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (_done.Count + _finished.Count < _asked.Count && DateTime.UtcNow < until) Thread.Sleep(5);
        Collect();
    }

    private void Work()
    {
        foreach (var path in _work.GetConsumingEnumerable())
        {
            Texture2D? t = null;
            try { t = make(path, Size); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException) { }
            _finished.Enqueue((path, t));
        }
    }

    /// <summary>Decodes with raylib's image loader (CPU only, safe off the main thread) and scales down, aspect kept.</summary>
    internal static unsafe Texture2D? MakeWithRaylib(string path, int size)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            float s = MathF.Min(1f, (float)size / Math.Max(image.Width, image.Height));
            int w = Math.Max(1, (int)(image.Width * s)), h = Math.Max(1, (int)(image.Height * s));
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (w != image.Width || h != image.Height) Raylib.ImageResize(ref image, w, h);
            var pixels = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture2D(w, h, pixels) { Name = "thumbnail " + Path.GetFileName(path) };
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose() => _work.CompleteAdding();
}
