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

    private int _firstRow = int.MaxValue, _endRow = -1;

    /// <summary>Every pixel may have changed.</summary>
    public void MarkChanged()
    {
        Version++;
        _firstRow = 0;
        _endRow = Height;
    }

    /// <summary>
    /// Only rows <paramref name="firstRow"/> to <paramref name="firstRow"/> + <paramref name="rows"/> - 1
    /// (from the top) changed: the host uploads those rows, not the whole picture. Rows marked since the
    /// host last uploaded add up.
    /// </summary>
    public void MarkChanged(int firstRow, int rows)
    {
        int from = Math.Clamp(firstRow, 0, Height), to = Math.Clamp(firstRow + Math.Max(0, rows), 0, Height);
        if (to <= from) return;
        Version++;
        _firstRow = Math.Min(_firstRow, from);
        _endRow = Math.Max(_endRow, to);
    }

    /// <summary>
    /// The rows changed since the last call, for the host's upload: (0, Height) when the whole picture
    /// may have changed, (0, 0) when nothing did.
    /// </summary>
    public (int FirstRow, int Rows) TakeChangedRows()
    {
        if (_endRow < 0) return (0, 0);
        var rows = (_firstRow, _endRow - _firstRow);
        _firstRow = int.MaxValue;
        _endRow = -1;
        return rows;
    }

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
