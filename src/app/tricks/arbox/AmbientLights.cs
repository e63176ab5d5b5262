using Sleight.Platform;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.ArBox;

/// <summary>A light of the AR content: the drawings read its intensity for their glow.</summary>
public sealed class BoxLight : Component
{
    public float intensity = 1f;
}

/// <summary>Flickers a light like a flame: the mean of the last four random draws, scaled.</summary>
public abstract class FlickeringLight : Component
{
    public BoxLight? flickeringLight;
    public float[] smoothing = new float[4];
    protected abstract float Gain { get; }

    public override void Start() => Array.Clear(smoothing);

    public override void Update()
    {
        if (flickeringLight == null) return;
        float sum = 0;
        for (int i = 0; i < smoothing.Length - 1; i++) { smoothing[i] = smoothing[i + 1]; sum += smoothing[i]; }
        smoothing[^1] = Engine.Random.Range(0f, 1f);
        sum += smoothing[^1];
        flickeringLight.intensity = sum / smoothing.Length * Gain;
    }
}

public sealed class FlickeringLight_A : FlickeringLight { protected override float Gain => 2f; }
// Not placed by any scene of this app; kept with its tests.
public sealed class FlickeringLight_B : FlickeringLight { protected override float Gain => 8f; }

/// <summary>A gentle flicker below the light's own brightness, driven by smooth noise.</summary>
public sealed class LightFlicker : Component
{
    public bool flicker = true;
    public float flickerIntensity = 0.5f;
    public float baseIntensity;
    public BoxLight? lightComp;

    public override void Awake()
    {
        lightComp ??= GameObject.GetComponent<BoxLight>();
        if (lightComp != null) baseIntensity = lightComp.intensity;
    }

    public override void Update()
    {
        if (!flicker || lightComp == null) return;
        float n = Noise.Perlin(Engine.Random.Range(0f, 1000f), Time.TimeSinceStart);
        lightComp.intensity = baseIntensity - flickerIntensity + flickerIntensity * n;
    }
}

/// <summary>Pulses the card's platform glow and its light together, in step with the platform's pulse.</summary>
// Not placed by any scene of this app; kept with its tests.
public sealed class Card_pulse : Component
{
    public PlatformGlow? platformMesh;
    public BoxLight? LightObj;
    public float pulseSpeed = 1f;
    public Color startColor = new(0, 153, 255);
    public Color endColor = new(255, 255, 255);

    public override void Update()
    {
        float f = PlatformScript.PingPong(Time.TimeSinceStart, pulseSpeed) / pulseSpeed;
        if (platformMesh != null) platformMesh.IllumColor = Color.Lerp(startColor, endColor, f);
        if (LightObj != null) LightObj.intensity = 8f * f;
    }
}

/// <summary>Pulses a floor light's tint.</summary>
// Not placed by any scene of this app; kept with its tests.
public sealed class FloorLight_pulse : Component
{
    public float pulseSpeed = 1f;
    public Color startColor = new(0, 153, 255);
    public Color endColor = new(255, 255, 255);
    public Color TintColor { get; private set; } = Color.White;

    public override void Update()
    {
        float f = PlatformScript.PingPong(Time.TimeSinceStart, pulseSpeed) / pulseSpeed;
        TintColor = Color.Lerp(startColor, endColor, f);
    }
}

/// <summary>A material's glow colour that a pulse writes and a drawing reads ("_IllumColor").</summary>
public sealed class PlatformGlow : Component
{
    public Color IllumColor = Color.White;
}

/// <summary>
/// Steps the sci-fi box's energy sheet through its frames: a grid of frames played at a fixed rate;
/// the offset of the frame shown, and the light pulse restarted each time a given frame comes round.
/// </summary>
public sealed class SciFiBox_energyAnim : Component
{
    public float FPS = 30f;
    public int columns_x = 4;
    public int rows_y = 4;
    public BoxClip? LightPulse;

    /// <summary>The frame shown, 0 to columns × rows − 1.</summary>
    public int Frame { get; private set; }
    public float OffsetX { get; private set; }
    public float OffsetY { get; private set; }
    public float ScaleX => 1f / columns_x;
    public float ScaleY => 1f / rows_y;

    public override void Update() => Step(Time.TimeSinceStart);

    public void Step(float time)
    {
        int k = (int)(time * FPS) % (columns_x * rows_y);
        Frame = k;
        float sx = 1f / columns_x, sy = 1f / rows_y;
        OffsetX = sx * k - k / columns_x;
        OffsetY = rows_y == 1 ? 0 : 2 * sy + sy * (rows_y - 1) - sy * (k / rows_y);
        if (OffsetX == 0 && OffsetY == 0.75f && LightPulse != null)
        {
            LightPulse.speed = 1;
            LightPulse.Play();
        }
    }
}
