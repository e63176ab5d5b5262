using Raylib_cs;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>The keyboard's editing keys and shortcuts, as the focused text field takes them.</summary>
internal static class EditKeys
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] Moves =
    [
        (KeyboardKey.Left, EditKey.Left), (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End), (KeyboardKey.Delete, EditKey.Delete),
    ];

    private static readonly (KeyboardKey Key, EditKey Edit)[] Shortcuts =
    [
        (KeyboardKey.A, EditKey.SelectAll), (KeyboardKey.C, EditKey.Copy), (KeyboardKey.X, EditKey.Cut), (KeyboardKey.V, EditKey.Paste),
    ];

    public static bool ShiftHeld => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    /// <summary>Adds this frame's editing keys (pressed, or held long enough to repeat) to <paramref name="into"/>.</summary>
    public static void Read(List<KeyboardKey> pressed, List<EditCommand> into)
    {
        bool shift = ShiftHeld;
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        foreach (var (key, edit) in Moves)
            if (pressed.Contains(key) || Raylib.IsKeyPressedRepeat(key)) into.Add(new EditCommand(edit, shift));
        if (!ctrl) return;
        foreach (var (key, edit) in Shortcuts)
            if (pressed.Contains(key)) into.Add(new EditCommand(edit));
    }
}
