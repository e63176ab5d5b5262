using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

// The album (its page dots, pictures and pages, below) and the "Album" and "Game" scenes it leads to
// belong to a full colouring app: this app builds no album and registers neither scene, so nothing
// places these components. They are kept so the colouring screen's album events stay whole.
/// <summary>A dot of the album's page indicator; pressing it scrolls the album to its group.</summary>
public sealed class AlbumPointer : Component
{
    public int Group = -1;
    public GameObject? Highlight;

    public bool HasGroup => Group >= 0;

    public void SetOn(bool on) => Highlight?.SetActive(on);
}

/// <summary>A picture in the album; pressing it opens the colouring screen on it.</summary>
public sealed class AlbumShape : Component
{
    public int ShapeIndex;
}

/// <summary>The album's pages of pictures, one group of thumbnails per page.</summary>
public sealed class AlbumSlider : Component
{
    /// <summary>The picture chosen in the album, kept for the colouring screen that opens next.</summary>
    public static int SelectedShape;

    public int CurrentGroupIndex;
    public AlbumPointer? CurrentPointer;
    public readonly List<GameObject> Groups = [];
    public readonly List<AlbumPointer> Pointers = [];

    public void DisableCurrentPointer() => CurrentPointer?.SetOn(false);

    public void GoToCurrentGroup()
    {
        for (int i = 0; i < Groups.Count; i++) Groups[i].SetActive(i == CurrentGroupIndex);
        CurrentPointer = CurrentGroupIndex >= 0 && CurrentGroupIndex < Pointers.Count ? Pointers[CurrentGroupIndex] : null;
        CurrentPointer?.SetOn(true);
    }
}
