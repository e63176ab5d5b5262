using SkiaSharp;

namespace Sleight.AssetGen.Cards;

/// <summary>
/// Typefaces come from the system's DejaVu package, loaded by file so the output never depends on
/// what fontconfig would pick on a given machine.
/// </summary>
public sealed class Fonts : IDisposable
{
    public const string DefaultFolder = "/usr/share/fonts/truetype/dejavu";

    public SKTypeface IndexFace { get; }
    public SKTypeface LabelFace { get; }

    public Fonts(string folder)
    {
        IndexFace = Load(folder, "DejaVuSerifCondensed-Bold.ttf");
        LabelFace = Load(folder, "DejaVuSerif-Bold.ttf");
    }

    public SKFont Make(SKTypeface face, float size) => new(face, size)
    {
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.None,
        Subpixel = true,
    };

    private static SKTypeface Load(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"font {file} not found in {folder} (install fonts-dejavu-core / fonts-dejavu-extra)", path);
        }
        return SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"font {path} could not be read");
    }

    public void Dispose()
    {
        IndexFace.Dispose();
        LabelFace.Dispose();
    }
}
