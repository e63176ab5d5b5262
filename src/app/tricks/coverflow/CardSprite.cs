using Sleight.Platform;

namespace Sleight.App.Tricks.CoverFlow;

/// <summary>The picture one side of a card wears; the cover-flow view draws it, nothing else does.</summary>
public sealed class CardSprite : Component
{
    public Texture2D? Sprite;
}
