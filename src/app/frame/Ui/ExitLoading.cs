using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Frame.Ui;

/// <summary>
/// The cover a trick shows while its secret exit loads the menu: a full-screen panel in the trick's own
/// colour with a spinner in the middle, hidden until the exit turns it on.
/// </summary>
public static class ExitLoading
{
    /// <param name="spinnerSize">The spinner's size in design pixels.</param>
    public static GameObject Build(Scene scene, GameObject? parent, Color background, Color? spinner = null,
        int sortOrder = 50, float spinnerSize = 180)
    {
        var loading = scene.Create("Exit_Loading", parent);
        loading.Rect.Stretch();
        loading.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        loading.AddComponent<Image>(i => i.Color = background);
        var spin = scene.Create("spinner", loading);
        // The trick scenes are laid out in screen pixels, so the spinner is sized by the layout model here.
        spin.Rect.Place(ScreenLayout.Of(scene), 0.5f, 0.5f, spinnerSize, spinnerSize);
        spin.Rect.Pivot = new Vector2(0.5f, 0.5f);
        spin.AddComponent<Spinner>(s => { if (spinner is { } c) s.Color = c; });
        loading.SetActive(false);
        return loading;
    }
}
