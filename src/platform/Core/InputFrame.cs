using System.Numerics;

namespace Sleight.Platform;

/// <summary>What the host samples once a frame and hands to the engine.</summary>
public sealed class InputFrame
{
    /// <summary>Fingers down this frame (the mouse is finger 0).</summary>
    public List<RawFinger> Fingers { get; } = [];
    /// <summary>Accelerometer in g on the device's axes (x right, y up the screen, z out of the screen).</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);
    public bool BackPressed { get; set; }
    /// <summary>Text typed this frame, for the focused input field.</summary>
    public string TypedText { get; set; } = "";
    public bool Backspace { get; set; }
    public bool Enter { get; set; }
    /// <summary>Editing keys this frame, in the order pressed.</summary>
    public List<EditCommand> EditKeys { get; } = [];
    /// <summary>A Shift key is held (a press on a text field then extends its selection).</summary>
    public bool Shift { get; set; }
    /// <summary>Vertical mouse-wheel movement this frame, in notches (positive: content moves down).</summary>
    public float Wheel { get; set; }

    public void Clear()
    {
        Fingers.Clear();
        BackPressed = false; TypedText = ""; Backspace = false; Enter = false; Wheel = 0;
        EditKeys.Clear(); Shift = false;
    }
}
