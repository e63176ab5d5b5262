using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The share sheet's row about a link of the embedded server: who can open it ("Only this computer",
/// "Phones on this Wi-Fi", the public host) and the button that opens the server to the local network
/// or takes it back to this computer.
/// </summary>
internal sealed class ShareReachRow(SpectatorAccess access)
{
    public const float Height = 120;

    private static readonly Color Caption = new(110, 112, 120);
    private static readonly Color Local = new(196, 120, 20);
    private static readonly Color Reached = new(24, 128, 56);

    /// <summary>The row is about links the embedded server hands out (not a shared photo or another server's link).</summary>
    public static bool Concerns(SpectatorAccess access, string? link) =>
        link != null && access.LinkBase is { } links && link.StartsWith(links.AbsoluteUri, StringComparison.Ordinal);

    public bool Concerns(string? link) => Concerns(access, link);

    private static RectF ButtonRect(RectF row) => new(row.XMax - 356, row.Y + (row.Height - 90) / 2, 340, 90);

    /// <summary>A release at <paramref name="pointer"/>; true when it was on the switch.</summary>
    public bool Click(RectF row, Vector2 pointer)
    {
        if (!access.CanSwitch || !ButtonRect(row).Contains(pointer)) return false;
        access.BeginSwitch();
        return true;
    }

    public void Draw(IGraphics g, RectF row)
    {
        g.FillRect(row, new Color(238, 240, 245), 28);
        float textWidth = row.Width - 64 - (access.CanSwitch ? ButtonRect(row).Width + 24 : 0);
        var dot = access.Reach == SpectatorReach.Local ? Local : Reached;
        g.FillCircle(new Vector2(row.X + 44, row.Y + row.Height / 2), 12, dot);
        float x = row.X + 76;
        g.DrawText(OverlayStyle.Fit(g, access.Problem ?? "Who can open this link", 30, textWidth - 44), new Vector2(x, row.YMax - 18), 30,
            access.Problem != null ? new Color(190, 40, 40) : Caption);
        g.DrawText(OverlayStyle.Fit(g, access.Who, 40, textWidth - 44), new Vector2(x, row.YMax - 58), 40, OverlayStyle.Ink, FontStyle.Bold);
        if (access.CanSwitch) OverlayStyle.Button(g, ButtonRect(row), access.SwitchLabel);
    }
}
