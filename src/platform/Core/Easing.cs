/*
 * Maps progress from 0 to 1 onto an eased value with a closed formula per curve. Progress outside
 * that range is clamped first, so each curve starts at 0 and ends at 1, to within rounding.
 */
namespace Sleight.Platform;

/// <summary>The easing curves the tricks use.</summary>
public enum Ease { Linear, InOutQuint, OutCirc, OutSine, OutBounce, OutQuint, InOutSine, OutBack }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutQuint:
                return 1f - MathF.Pow(1f - t, 5f);
            // Overshoots before settling: t = 0.5 gives about 1.088, so callers must accept values
            // above 1.
            case Ease.OutBack:
                { const float c1 = 1.70158f, c3 = c1 + 1f; return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f); }
            case Ease.OutBounce:
                {
                    const float n1 = 7.5625f, d1 = 2.75f;
                    if (t < 1f / d1) return n1 * t * t;
                    // Shifting t centres this parabola on its own low point: t = 0.5 becomes about
                    // -0.045 and gives about 0.766.
                    if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                    if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                    t -= 2.625f / d1; return n1 * t * t + 0.984375f;
                }
            default:
                return t;
        }
    }
}
