namespace Sleight.Platform;

/// <summary>
/// Resources by path ("M05_Cards/card_07"). Providers answer paths; a path nobody answers loads
/// nothing (null), never an exception. Results are cached, misses too.
/// </summary>
public sealed class ResourceStore
{
    private readonly List<Func<string, Type, object?>> _providers = [];
    private readonly Dictionary<(string, Type), object?> _cache = [];

    public void AddProvider(Func<string, Type, object?> provider)
    {
        _providers.Add(provider);
        _cache.Clear();
    }

    public T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = (path, typeof(T));
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var hit)) return hit as T;
        }
        object? found = null;
        foreach (var p in _providers)
        {
            try { found = p(path, typeof(T)); }
            // A path the file system cannot take (a NUL character, say) is a miss like any other.
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException
                or ArgumentException or NotSupportedException) { found = null; }
            if (found is T) break;
            found = null;
        }
        lock (_cache)
        {
            // Loaded meanwhile on another thread (a worker making a trick ready while its scene opens):
            // everybody gets that one, so a picture is one object and goes to the GPU once.
            if (_cache.TryGetValue(key, out var first)) return first as T;
            _cache[key] = found;
        }
        return found as T;
    }

    /// <summary>
    /// A provider over a folder of asset files: a path maps to "folder/path.ext" for the first extension
    /// that exists. Paths that would leave the folder are refused.
    /// </summary>
    public static Func<string, Type, object?> FolderProvider(string root)
    {
        var full = Path.GetFullPath(root);
        return (path, type) =>
        {
            if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
            var basePath = Path.GetFullPath(Path.Combine(full, path));
            if (!basePath.StartsWith(full, StringComparison.Ordinal)) return null;
            if (type == typeof(Texture2D))
                return Texture2D.FromPngFile(basePath + ".png", path);
            if (type == typeof(AudioClip))
            {
                var wav = basePath + ".wav";
                return File.Exists(wav) ? WavReader.Read(File.ReadAllBytes(wav), path) : null;
            }
            if (type == typeof(string))
            {
                var txt = basePath + ".txt";
                return File.Exists(txt) ? File.ReadAllText(txt) : null;
            }
            return null;
        };
    }
}
