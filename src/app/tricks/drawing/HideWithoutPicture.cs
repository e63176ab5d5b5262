using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>Leaves a picture holder blank, rather than a white block, until it has a picture.</summary>
public sealed class HideWithoutPicture : Component
{
    public override void LateUpdate()
    {
        if (GameObject.GetComponent<Image>() is { } image) image.Enabled = image.Texture != null;
    }
}

/// <summary>Dims a button while it cannot be pressed.</summary>
public sealed class DimWhenInactive : Component
{
    public override void LateUpdate()
    {
        if (GameObject.GetComponent<Button>() is { } b && GameObject.GetComponent<CanvasGroup>() is { } cg)
            cg.Alpha = b.Interactable ? 1f : 0.35f;
    }
}
