using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// A small phone in 3D that takes the pose the sensors report: upright, tipped, lying flat or standing
/// on an edge, seen from slightly above so a phone lying face up still shows its screen. Its faces are
/// projected by hand and filled back to front; a dozen triangles do not need a 3D camera.
/// </summary>
internal static class PoseView
{
    private const float HalfW = 0.23f, HalfH = 0.47f, HalfD = 0.035f;
    /// <summary>The viewer looks down on the table by this much.</summary>
    private static readonly Quaternion Camera = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 32f * MathF.PI / 180f);

    private static readonly RColor Back = new(120, 124, 134, 255), Edge = new(86, 90, 98, 255),
        Screen = new(24, 28, 36, 255), Glass = new(64, 130, 210, 255), Speaker = new(200, 200, 205, 255),
        Table = new(44, 47, 53, 255);

    // Corners in the phone's own axes: x right, y up the screen, z out of the screen.
    private static readonly Vector3[] Corners =
    [
        new(-HalfW, -HalfH, HalfD), new(HalfW, -HalfH, HalfD), new(HalfW, HalfH, HalfD), new(-HalfW, HalfH, HalfD),
        new(-HalfW, -HalfH, -HalfD), new(HalfW, -HalfH, -HalfD), new(HalfW, HalfH, -HalfD), new(-HalfW, HalfH, -HalfD),
    ];

    // Each face as four corners counter-clockwise seen from outside, with its colour.
    private static readonly (int A, int B, int C, int D, int Kind)[] Faces =
    [
        (0, 1, 2, 3, 0), (5, 4, 7, 6, 1), (1, 5, 6, 2, 2), (4, 0, 3, 7, 2), (3, 2, 6, 7, 2), (4, 5, 1, 0, 2),
    ];

    public static void Draw(Rectangle area, Vector3 gravity)
    {
        var centre = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
        float scale = MathF.Min(area.Width, area.Height) * 0.78f;
        var turn = Camera * DevicePose.RoomRotation(gravity);
        // A shadow on the table under the phone: the room's floor, flattened.
        Raylib.DrawEllipse((int)centre.X, (int)(area.Y + area.Height * 0.9f), area.Width * 0.34f, area.Height * 0.05f, Table);

        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = Vector3.Transform(Corners[i], turn);
        Span<(float Depth, int Face)> order = stackalloc (float, int)[Faces.Length];
        int n = 0;
        for (int f = 0; f < Faces.Length; f++)
        {
            var (a, b, c, d, _) = Faces[f];
            var normal = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (normal.Z <= 0) continue; // facing away
            order[n++] = ((p[a].Z + p[b].Z + p[c].Z + p[d].Z) / 4, f);
        }
        order[..n].Sort((x, y) => x.Depth.CompareTo(y.Depth));
        for (int k = 0; k < n; k++)
        {
            var (a, b, c, d, kind) = Faces[order[k].Face];
            var colour = kind switch { 0 => Screen, 1 => Back, _ => Edge };
            Quad(Project(p[a], centre, scale), Project(p[b], centre, scale), Project(p[c], centre, scale), Project(p[d], centre, scale), colour);
            if (kind != 0) continue;
            // The screen's glass and the speaker at its top end, so which end is up can be told.
            Vector3 Inset(float x, float y) => Vector3.Transform(new Vector3(x, y, HalfD + 0.001f), turn);
            Quad(Project(Inset(-HalfW * 0.85f, -HalfH * 0.82f), centre, scale), Project(Inset(HalfW * 0.85f, -HalfH * 0.82f), centre, scale),
                Project(Inset(HalfW * 0.85f, HalfH * 0.82f), centre, scale), Project(Inset(-HalfW * 0.85f, HalfH * 0.82f), centre, scale), Glass);
            Quad(Project(Inset(-HalfW * 0.3f, HalfH * 0.88f), centre, scale), Project(Inset(HalfW * 0.3f, HalfH * 0.88f), centre, scale),
                Project(Inset(HalfW * 0.3f, HalfH * 0.94f), centre, scale), Project(Inset(-HalfW * 0.3f, HalfH * 0.94f), centre, scale), Speaker);
        }
    }

    /// <summary>Room to window: y up in the room is up on screen, a touch of perspective by depth.</summary>
    private static Vector2 Project(Vector3 v, Vector2 centre, float scale)
    {
        float k = scale / (1 - v.Z * 0.25f);
        return new Vector2(centre.X + v.X * k, centre.Y - v.Y * k);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor colour)
    {
        // Which winding survives culling differs between the window and a render texture (one of them
        // is flipped), and the faces are already culled above: so both windings.
        Raylib.DrawTriangle(a, c, b, colour);
        Raylib.DrawTriangle(a, d, c, colour);
        Raylib.DrawTriangle(a, b, c, colour);
        Raylib.DrawTriangle(a, c, d, colour);
    }
}
