using System.Collections;
using Sleight.Platform;
using Sleight.App.Kit.Materials;

namespace Sleight.App.Tricks.Burn;

/// <summary>
/// Trick 16's target: it times how long the beam has been kept on it without a break (hits under
/// 100 ms apart of wall-clock time, with the fire button held) and, past five seconds, burns its
/// drawings into view over five seconds. The burn starts once per scene.
/// </summary>
public abstract class DetectCollision16 : Component, IParticleCollisionHandler
{
    /// <summary>Longest gap between two hits, in milliseconds, that still counts as one unbroken hit.</summary>
    public const double GapMs = 100;
    public const float HoldSeconds = 5, BurnSeconds = 5;

    public float timer;
    public bool exit_launched;
    public DateTime last_time;
    public bool last_detection;
    /// <summary>The wall clock; tests put a clock of their own here.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The drawings the burn acts on, in their order.</summary>
    public abstract IEnumerable<MeshRenderer?> Drawings();

    public override void Start()
    {
        last_time = Clock();
        var first = Drawings().FirstOrDefault();
        if (first != null) first.material.shader = Shader.Find(Shader.DissolveEdgeName);
    }

    public void OnParticleCollision(GameObject other)
    {
        var now = Clock();
        bool counts = Prefs.GetInt(ProtonPack.PressKey) == 1 && (now - last_time).TotalMilliseconds < GapMs;
        if (counts) Log.Debug("OK");
        else
        {
            Log.Debug("NO");
            timer = 0;
        }
        timer += Time.DeltaTime;
        if (timer % 60f > HoldSeconds && !exit_launched)
        {
            exit_launched = true;
            Log.Debug("ANIM");
            Invoke(nameof(StartFireAnimation), 0f);
        }
        last_time = now;
    }

    public void StartFireAnimation() => StartCoroutine(StartFire());

    /// <summary>The burn: "_Progress" from 0 up to 1 on every drawing over five seconds, ending at most at 1.</summary>
    public IEnumerator StartFire()
    {
        float p = 0;
        SetAll(p);
        yield return null;
        while (true)
        {
            p += Time.DeltaTime / BurnSeconds;
            if (p > 1) yield break;
            SetAll(p);
            yield return null;
        }
    }

    private void SetAll(float p)
    {
        foreach (var d in Drawings()) d?.material.SetFloat(Shader.Progress, p);
    }
}

/// <summary>The target with the card and the two drawings of the plain scene.</summary>
// Not placed by any scene of this app; kept with its tests.
public sealed class Magictrick16_DetectCollision : DetectCollision16
{
    public MeshRenderer? gp_AR_00_MESHR, gp_AR_01_MESHR;

    public override IEnumerable<MeshRenderer?> Drawings()
    {
        yield return gp_AR_00_MESHR;
        yield return gp_AR_01_MESHR;
    }
}

/// <summary>The target the menu's scene uses: the card and the thirty-two pieces of its scorch mark.</summary>
public sealed class Magictrick16pro_DetectCollision : DetectCollision16
{
    public MeshRenderer? gp_AR_00_MESHR, gp_AR_02_MESHR, gp_AR_04_MESHR, gp_AR_05_MESHR, gp_AR_06_MESHR, gp_AR_08_MESHR,
        gp_AR_09_MESHR, gp_AR_11_MESHR, gp_AR_12_MESHR, gp_AR_13_MESHR, gp_AR_14_MESHR, gp_AR_19_MESHR, gp_AR_20_MESHR,
        gp_AR_22_MESHR, gp_AR_23_MESHR, gp_AR_24_MESHR, gp_AR_25_MESHR, gp_AR_26_MESHR, gp_AR_31_MESHR, gp_AR_35_MESHR,
        gp_AR_36_MESHR, gp_AR_39_MESHR, gp_AR_40_MESHR, gp_AR_41_MESHR, gp_AR_42_MESHR, gp_AR_43_MESHR, gp_AR_44_MESHR,
        gp_AR_45_MESHR, gp_AR_46_MESHR, gp_AR_47_MESHR, gp_AR_48_MESHR, gp_AR_49_MESHR, gp_AR_50_MESHR;

    /// <summary>The numbers of the drawings, in the list's order.</summary>
    public static readonly int[] Numbers = [0, 2, 4, 5, 6, 8, 9, 11, 12, 13, 14, 19, 20, 22, 23, 24, 25, 26, 31, 35, 36, 39, 40, 41, 42, 43, 44, 45, 46, 47, 48, 49, 50];

    private MeshRenderer?[]? _list;

    /// <summary>Fills the fields from drawings given in the list's order (the scene makes them in a loop).</summary>
    public void Assign(IReadOnlyList<MeshRenderer> d)
    {
        (gp_AR_00_MESHR, gp_AR_02_MESHR, gp_AR_04_MESHR, gp_AR_05_MESHR, gp_AR_06_MESHR, gp_AR_08_MESHR) = (d[0], d[1], d[2], d[3], d[4], d[5]);
        (gp_AR_09_MESHR, gp_AR_11_MESHR, gp_AR_12_MESHR, gp_AR_13_MESHR, gp_AR_14_MESHR, gp_AR_19_MESHR) = (d[6], d[7], d[8], d[9], d[10], d[11]);
        (gp_AR_20_MESHR, gp_AR_22_MESHR, gp_AR_23_MESHR, gp_AR_24_MESHR, gp_AR_25_MESHR, gp_AR_26_MESHR) = (d[12], d[13], d[14], d[15], d[16], d[17]);
        (gp_AR_31_MESHR, gp_AR_35_MESHR, gp_AR_36_MESHR, gp_AR_39_MESHR, gp_AR_40_MESHR, gp_AR_41_MESHR) = (d[18], d[19], d[20], d[21], d[22], d[23]);
        (gp_AR_42_MESHR, gp_AR_43_MESHR, gp_AR_44_MESHR, gp_AR_45_MESHR, gp_AR_46_MESHR, gp_AR_47_MESHR) = (d[24], d[25], d[26], d[27], d[28], d[29]);
        (gp_AR_48_MESHR, gp_AR_49_MESHR, gp_AR_50_MESHR) = (d[30], d[31], d[32]);
        _list = null;
    }

    public override IEnumerable<MeshRenderer?> Drawings() => _list ??=
    [
        gp_AR_00_MESHR, gp_AR_02_MESHR, gp_AR_04_MESHR, gp_AR_05_MESHR, gp_AR_06_MESHR, gp_AR_08_MESHR, gp_AR_09_MESHR,
        gp_AR_11_MESHR, gp_AR_12_MESHR, gp_AR_13_MESHR, gp_AR_14_MESHR, gp_AR_19_MESHR, gp_AR_20_MESHR, gp_AR_22_MESHR,
        gp_AR_23_MESHR, gp_AR_24_MESHR, gp_AR_25_MESHR, gp_AR_26_MESHR, gp_AR_31_MESHR, gp_AR_35_MESHR, gp_AR_36_MESHR,
        gp_AR_39_MESHR, gp_AR_40_MESHR, gp_AR_41_MESHR, gp_AR_42_MESHR, gp_AR_43_MESHR, gp_AR_44_MESHR, gp_AR_45_MESHR,
        gp_AR_46_MESHR, gp_AR_47_MESHR, gp_AR_48_MESHR, gp_AR_49_MESHR, gp_AR_50_MESHR,
    ];
}
