/*
 * Maps key names, in any case, to actions that record the press in an InputFrame, either as a flag
 * or as an EditCommand added to EditKeys. The table is built once; ScriptParser tests a name with
 * IsKnown while parsing, because Press looks it up unchecked.
 */
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The keys a script can press for the focused text field: "left", "shift+left", "home", "end",
/// "delete", "backspace", "enter", "ctrl+a", "ctrl+c", "ctrl+x", "ctrl+v" (and shift+ with every move).
/// </summary>
internal static class ScriptKeys
{
    private static readonly Dictionary<string, Action<InputFrame>> Table = Build();

    private static Dictionary<string, Action<InputFrame>> Build()
    {
        var table = new Dictionary<string, Action<InputFrame>>(StringComparer.OrdinalIgnoreCase)
        {
            ["backspace"] = f => f.Backspace = true,
            ["enter"] = f => f.Enter = true,
            ["ctrl+a"] = f => f.EditKeys.Add(new EditCommand(EditKey.SelectAll)),
            ["ctrl+c"] = f => f.EditKeys.Add(new EditCommand(EditKey.Copy)),
            ["ctrl+x"] = f => f.EditKeys.Add(new EditCommand(EditKey.Cut)),
            ["ctrl+v"] = f => f.EditKeys.Add(new EditCommand(EditKey.Paste)),
        };
        foreach (var key in new[] { EditKey.Left, EditKey.Right, EditKey.Home, EditKey.End, EditKey.Delete })
        {
            var name = key.ToString().ToLowerInvariant();
            // Each pass of the foreach has its own key variable, so every lambda keeps the key it
            // was made for.
            table[name] = f => f.EditKeys.Add(new EditCommand(key));
            // Shift goes both into the command and onto the frame.
            table["shift+" + name] = f => { f.EditKeys.Add(new EditCommand(key, Shift: true)); f.Shift = true; };
        }
        return table;
    }

    public static bool IsKnown(string name) => Table.ContainsKey(name);

    public static IEnumerable<string> Names => Table.Keys;

    /// <summary>
    /// Throws KeyNotFoundException for a name that IsKnown refuses.
    /// </summary>
    public static void Press(string name, InputFrame frame) => Table[name](frame);
}
