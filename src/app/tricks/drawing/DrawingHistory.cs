using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>The kit's history: undo and redo of the picture on view.</summary>
public sealed class DrawingHistory : Component
{
    public DrawingController? Controller;

    public bool Undo() => Apply(true);
    public bool Redo() => Apply(false);

    private bool Apply(bool undo)
    {
        if (Controller?.Current is not { } page) return false;
        bool done = undo ? page.History.Undo() : page.History.Redo();
        if (done) page.Repaint();
        return done;
    }
}
