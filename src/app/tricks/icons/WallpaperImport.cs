using System.Globalization;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell;

namespace Sleight.App.Tricks.Icons;

/// <summary>What a scene with the picker-driven wallpaper holds.</summary>
public interface IWallpaperHost
{
    GameObject? Background_Canvas { get; }
    GameObject? Background_Loading { get; }
    GameObject? box { get; }
    Texture2D? texture { get; set; }
}

/// <summary>
/// The custom wallpaper chosen in the menu: the performer picks a picture from the gallery, which is
/// shown in place of the scene's own wallpaper so the screen looks like the performer's phone.
/// </summary>
public static class WallpaperImport
{
    public const int MaxSize = 5000;

    /// <summary>When the object is created: with a custom wallpaper chosen, show its layer and start the import shortly after.</summary>
    public static void Begin(Component host)
    {
        if (host.Engine.Prefs.GetInt(PrefKeys.custom_background) != 1) return;
        ((IWallpaperHost)host).Background_Canvas?.SetActive(true);
        host.Invoke("InitImport", 0.2f);
    }

    public static void InitImport(Component host, Action? shown = null)
    {
        var h = (IWallpaperHost)host;
        var engine = host.Engine;
        h.box?.SetActive(false);
        engine.Prefs.SetString(PrefKeys.trick_can_start, "no");
        engine.Services.Gallery.PickImage(path =>
        {
            engine.Log.Info("Image path: " + path);
            if (string.IsNullOrEmpty(path))
            {
                h.Background_Canvas?.SetActive(false);
                return;
            }
            var tex = Load(path, out var fault);
            if (tex == null)
            {
                engine.Log.Info("Couldn't load texture from " + path + ": " + fault);
                return;
            }
            h.texture = tex;
            var img = h.box?.GetComponent<Image>();
            if (img != null) img.Texture = tex;
            h.Background_Loading?.SetActive(false);
            engine.Prefs.SetString(PrefKeys.trick_can_start, "yes");
            h.box?.SetActive(true);
            shown?.Invoke();
        });
    }

    /// <summary>The picture at <paramref name="path"/>, or null when it is not a picture this phone can show or is too large.</summary>
    public static Texture2D? Load(string path) => Load(path, out _);

    /// <summary>
    /// As <see cref="Load(string)"/>, with the reason when it is refused. The file is checked whole
    /// (the screen would decode it only when first drawn, too late to say anything); a picture larger
    /// than the limit is refused rather than scaled, since the host decodes files whole.
    /// </summary>
    public static Texture2D? Load(string path, out string fault) => PictureFile.Load(path, MaxSize, out fault);
}
