using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Frame;

/// <summary>Portrait scenes: 200 frames per second, portrait, and the screen never sleeps mid-trick.</summary>
public sealed class ForcePortrait : Component
{
    public override void Awake() => Screen.TargetFrameRate = 200;

    public override void Start()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }
}

/// <summary>Landscape scenes: automatic rotation is requested first, then landscape-left, which stays.</summary>
// Not placed by any scene of this app; kept with its tests.
public sealed class ForceLandscape : Component
{
    public override void Awake() => Screen.TargetFrameRate = 200;

    public override void Start()
    {
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }
}

/// <summary>A square button sized from the screen width, an eighth of the height above its anchor.</summary>
// Not placed by any scene of this app; kept with its tests.
public sealed class ResizeButtons : Component
{
    public override void Update()
    {
        int w = Screen.Width, h = Screen.Height;
        float side = w * 1.5f / 5f;
        Rect.SizeDelta = new Vector2(side, side);
        Rect.AnchoredPosition = new Vector2(0, h / 8);
    }
}

// Not placed by any scene of this app; kept with its tests.
public sealed class Magictrick9_ResizeText1 : Component
{
    public override void Update()
    {
        int w = Screen.Width, h = Screen.Height;
        Rect.SizeDelta = new Vector2(80 * h / 100, w / 3);
        Rect.AnchoredPosition = Vector2.Zero;
    }
}

// Not placed by any scene of this app; kept with its tests.
public sealed class Magictrick9_ResizeText2 : Component
{
    public override void Update()
    {
        int w = Screen.Width, h = Screen.Height;
        Rect.SizeDelta = new Vector2(80 * h / 100, w / 1.5f);
        Rect.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>Sizes the cells of the grid on the same object to split its own rectangle.</summary>
public abstract class GridCellResizer : Component
{
    protected abstract int Columns { get; }
    protected abstract int Rows { get; }
    protected virtual bool EveryFrame => true;
    /// <summary>Whether the object is then moved to two thirds of the screen width.</summary>
    protected virtual bool MovesToTwoThirds => false;

    protected void Resize()
    {
        var grid = GameObject.GetComponent<GridLayoutGroup>();
        if (grid == null) return;
        var own = Rect.Rect;
        grid.CellSize = new Vector2(own.Width / Columns, own.Height / Rows);
    }

    public override void Start()
    {
        if (EveryFrame) return;
        Resize();
        if (MovesToTwoThirds)
        {
            var p = Transform.Position;
            Transform.Position = p with { X = 2 * Screen.Width / 3 };
        }
    }

    public override void Update()
    {
        if (EveryFrame) Resize();
    }
}

public sealed class Magictrick3_ResizeCells : GridCellResizer
{
    protected override int Columns => 5;
    protected override int Rows => 5;
}

/// <summary>Three columns by five rows, every frame.</summary>
public class GridResizeCells1 : GridCellResizer
{
    protected override int Columns => 3;
    protected override int Rows => 5;
}

public sealed class Magictrick1_ResizeCells1 : GridResizeCells1 { }
public sealed class Magictrick16_ResizeCells1 : GridResizeCells1 { }
public sealed class Magictrick17_ResizeCells1 : GridResizeCells1 { }
public sealed class MagictrickVIP_ResizeCells1 : GridResizeCells1 { }

/// <summary>One column of three rows, once, then moved to two thirds of the screen width.</summary>
public class GridResizeCells2 : GridCellResizer
{
    protected override int Columns => 1;
    protected override int Rows => 3;
    protected override bool EveryFrame => false;
    protected override bool MovesToTwoThirds => true;
}

// The four grid variants below are placed by no scene of this app; kept with their tests.
public sealed class Magictrick1_ResizeCells2 : GridResizeCells2 { }
public sealed class Magictrick16_ResizeCells2 : GridResizeCells2 { }
public sealed class Magictrick17_ResizeCells2 : GridResizeCells2 { }
public sealed class MagictrickVIP_ResizeCells2 : GridResizeCells2 { }

// Not placed by any scene of this app; kept with its tests.
public sealed class Magictrick1_ResizeCells3 : GridCellResizer
{
    protected override int Columns => 1;
    protected override int Rows => 3;
    protected override bool EveryFrame => false;
}

/// <summary>A press must move this far (0.5 cm by default) before the menu treats it as a drag.</summary>
public sealed class Menu_PixelDragThreshold : Component
{
    public const float inchToCm = 2.54f;
    public float dragThresholdCM = 0.5f;
    public EventSystem? eventSystem;

    public override void Start()
    {
        eventSystem ??= Engine.Events;
        SetDragThreshold();
    }

    public void SetDragThreshold()
    {
        if (eventSystem != null) eventSystem.PixelDragThreshold = (int)(dragThresholdCM * Screen.Dpi / inchToCm);
    }
}

/// <summary>A decoration that turns steadily, 150 degrees a second, about the viewing axis.</summary>
// Not placed by any scene of this app; kept with its tests.
public sealed class AutoRotate : Component
{
    public Vector3 rotationEuler;

    public override void Update()
    {
        rotationEuler.Z -= 150f * Time.DeltaTime;
        Transform.LocalEulerAngles = rotationEuler;
    }
}
