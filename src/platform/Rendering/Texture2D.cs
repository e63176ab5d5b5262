namespace Sleight.Platform;

/// <summary>A picture: RGBA pixels in memory, or a file the host decodes when it first draws it.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[] rgba)
    {
        Width = width; Height = height; Pixels = rgba;
    }

    public Texture2D(string filePath, int width, int height)
    {
        FilePath = filePath; Width = width; Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[]? Pixels { get; }
    public string? FilePath { get; }
    public string Name { get; init; } = "";
    /// <summary>Raised when pixels change, so the host uploads them again.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>A texture backed by a PNG file; null when the file is missing or not a PNG.</summary>
    public static Texture2D? FromPngFile(string path, string name = "")
    {
        try
        {
            if (!File.Exists(path)) return null;
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(path);
            if (fs.Read(head) < 24 || !Png.TryReadSize(head, out int w, out int h)) return null;
            return new Texture2D(path, w, h) { Name = name };
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
