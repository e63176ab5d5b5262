/*
 * Checks the value labels that SerifIndex draws, by recording the points it sends to a fake
 * graphics object and comparing their extent with the geometry asked for. PointGraphics keeps
 * points from triangles and circles only, so a label built from other shapes would count as not
 * drawn. One test compares Draw with Measure for the thirteen labels, and the other gives
 * DrawCentred a width limit and checks size and position.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tests;

public class CardsIndexTests
{
    /// <summary>Keeps every point the index drawing touches.</summary>
    private sealed class PointGraphics : IGraphics
    {
        public List<Vector2> Points { get; } = [];
        public void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
        public void FillRectGradient(RectF rect, Color top, Color bottom) { }
        public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
        /// <summary>
        /// Two opposite corners of the circle's bounding square are enough for the min and max
        /// taken later: centre (10, 10) with radius 3 records (13, 13) and (7, 7).
        /// </summary>
        public void FillCircle(Vector2 center, float radius, Color color) => Points.AddRange([center + new Vector2(radius, radius), center - new Vector2(radius, radius)]);
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Points.AddRange([a, b, c]);
        public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) { }
        public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(text.Length * size / 2, size);
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    [Theory]
    [InlineData("A")] [InlineData("2")] [InlineData("3")] [InlineData("4")] [InlineData("5")] [InlineData("6")] [InlineData("7")]
    [InlineData("8")] [InlineData("9")] [InlineData("10")] [InlineData("J")] [InlineData("Q")] [InlineData("K")]
    public void Every_index_is_drawn_between_the_baseline_and_the_cap_line_within_its_width(string label)
    {
        var g = new PointGraphics();
        const float cap = 100;
        var origin = new Vector2(1000, 500);
        SerifIndex.Draw(g, label, origin, cap, Color.Black);
        float width = SerifIndex.Measure(label, cap);
        // Twelve points are four triangles or six circles. This check comes before the extents
        // because Min and Max throw on an empty list.
        Assert.True(g.Points.Count >= 12, "nothing drawn");
        Assert.InRange(width, 50, 2 * cap);
        var min = new Vector2(g.Points.Min(p => p.X), g.Points.Min(p => p.Y)) - origin;
        var max = new Vector2(g.Points.Max(p => p.X), g.Points.Max(p => p.Y)) - origin;
        // a little overshoot is how round letters look the same size; the Q's tail may dip below
        Assert.InRange(min.Y, label == "Q" ? -0.25f * cap : -0.06f * cap, 0.01f * cap);
        // Y grows upwards from the baseline at 0, so the highest point must lie between 97 and 106
        // for a cap height of 100.
        Assert.InRange(max.Y, 0.97f * cap, 1.06f * cap);
        Assert.InRange(min.X, -0.06f * cap, 0.2f * cap);
        Assert.InRange(max.X, width - 0.25f * cap, width + 0.06f * cap);
    }

    [Fact]
    public void A_centred_index_shrinks_to_its_width()
    {
        var g = new PointGraphics();
        SerifIndex.DrawCentred(g, "10", new Vector2(0, 0), 100, 60, Color.Black);
        // The sum of the outer edges on the next line is twice the centre, so its limit of 4
        // allows the label to sit 2 units off.
        Assert.InRange(g.Points.Max(p => p.X) - g.Points.Min(p => p.X), 50, 64);
        Assert.InRange(g.Points.Max(p => p.X) + g.Points.Min(p => p.X), -4, 4); // centred on x = 0
    }
}
