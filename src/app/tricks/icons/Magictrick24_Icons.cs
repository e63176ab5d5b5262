using Sleight.Platform;

namespace Sleight.App.Tricks.Icons;

/// <summary>Trick 24: the home screen over which the drag physics runs.</summary>
public sealed class Magictrick24_Icons : HomeScreenIcons, IWallpaperHost
{
    public GameObject? Background_Canvas { get; set; }
    public GameObject? Background_Loading { get; set; }
    public GameObject? box { get; set; }
    public Texture2D? texture { get; set; }

    public override void Awake() => WallpaperImport.Begin(this);

    public void InitImport() => WallpaperImport.InitImport(this);
}
