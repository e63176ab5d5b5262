namespace Sleight.Platform;

/// <summary>An editing key for the focused input field: moves, deletion and the clipboard shortcuts.</summary>
public enum EditKey { Left, Right, Home, End, Delete, SelectAll, Copy, Cut, Paste }

/// <summary>One editing key pressed (or repeated) this frame; <see cref="Shift"/> extends the selection.</summary>
public readonly record struct EditCommand(EditKey Key, bool Shift = false);
