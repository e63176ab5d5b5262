using Sleight.Platform;

namespace Sleight.App.Tricks.Visualizer;

/// <summary>
/// Turns the sound at a player's play position into what a visualizer draws: band levels on a
/// logarithmic frequency scale (0..1, rising fast and falling under a gentle gravity), peak caps, the
/// bass energy and beats found on it. Every buffer is made once; <see cref="Analyze(AudioSource?, float)"/>
/// allocates nothing, so it can run every frame.
/// </summary>
public sealed class SpectrumAnalyzer
{
    public const int FftSize = 2048;
    private const int Bins = FftSize / 2;

    private readonly float[] _samples = new float[FftSize];
    private readonly float[] _window = new float[FftSize];
    private readonly RealRadixTwoFft _transform = new(FftSize);
    private readonly float[] _windowed = new float[FftSize];
    private readonly float[] _re = new float[Bins], _im = new float[Bins];
    private readonly float[] _amplitude = new float[Bins];
    private readonly int[] _bandStart, _bandEnd;
    private readonly float[] _bandTilt;
    private readonly float[] _target, _levels, _fall, _peaks, _peakHold, _peakFall;
    private int _rateForBands = -1;
    private int _bassFirst, _bassLast;
    private float _sinceBeat = 10f;

    public SpectrumAnalyzer(int bandCount = 64)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bandCount, 1);
        BandCount = bandCount;
        _bandStart = new int[bandCount];
        _bandEnd = new int[bandCount];
        _bandTilt = new float[bandCount];
        _target = new float[bandCount];
        _levels = new float[bandCount];
        _fall = new float[bandCount];
        _peaks = new float[bandCount];
        _peakHold = new float[bandCount];
        _peakFall = new float[bandCount];
        // Hann window: without it every loud tone would leak over the whole spectrum.
        for (int i = 0; i < FftSize; i++) _window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / (FftSize - 1));
    }

    public int BandCount { get; }
    /// <summary>Lowest and highest frequency shown, in hertz.</summary>
    public float MinFrequency { get; init; } = 40f;
    public float MaxFrequency { get; init; } = 10000f;
    /// <summary>The level range mapped onto 0..1, in decibels of full scale.</summary>
    public float FloorDb { get; init; } = -66f;
    public float CeilingDb { get; init; } = -12f;
    /// <summary>How fast a falling bar accelerates, in heights per second squared.</summary>
    public float Gravity { get; init; } = 4.5f;
    /// <summary>Seconds a peak cap stays up before it starts to fall.</summary>
    public float PeakHoldTime { get; init; } = 0.35f;
    /// <summary>How far the bass must rise over its recent average to count as a beat.</summary>
    public float BeatThreshold { get; init; } = 1.35f;
    /// <summary>Shortest time between two beats (a kick's tail must not count twice): 200 beats a minute at most.</summary>
    public float BeatCooldown { get; init; } = 0.3f;

    /// <summary>Band levels as drawn, lowest frequency first.</summary>
    public ReadOnlySpan<float> Levels => _levels;
    /// <summary>The unsmoothed levels of the last analysis.</summary>
    public ReadOnlySpan<float> Targets => _target;
    public ReadOnlySpan<float> Peaks => _peaks;
    /// <summary>The samples of the last analysis (the newest last).</summary>
    public ReadOnlySpan<float> Samples => _samples;
    /// <summary>Amplitude (RMS, full scale 1) of the bass, 35..150 Hz, at the last analysis.</summary>
    public float Bass { get; private set; }
    /// <summary>The bass averaged over about the last second.</summary>
    public float BassAverage { get; private set; }
    /// <summary>Mean of the drawn levels.</summary>
    public float Energy { get; private set; }
    /// <summary>True in the analysis that found a beat.</summary>
    public bool Beat { get; private set; }
    /// <summary>How strongly the last beat stood out (bass over its average), 1 when none yet.</summary>
    public float BeatStrength { get; private set; } = 1f;
    public int BeatCount { get; private set; }

    /// <summary>Analyses the samples just before the player's play position; silence when it is not playing.</summary>
    public void Analyze(AudioSource? source, float dt)
    {
        int rate = 22050;
        if (source != null)
        {
            source.GetOutputData(_samples);
            if (source.Clip is { Frequency: > 0 } clip) rate = clip.Frequency;
        }
        else Array.Clear(_samples);
        Run(rate, dt);
    }

    /// <summary>Analyses the given samples (the newest last; fewer than the transform size are zero-padded in front).</summary>
    public void Analyze(ReadOnlySpan<float> samples, int rate, float dt)
    {
        Array.Clear(_samples);
        var src = samples.Length > FftSize ? samples[^FftSize..] : samples;
        src.CopyTo(_samples.AsSpan(FftSize - src.Length));
        Run(rate > 0 ? rate : 22050, dt);
    }

    private void Run(int rate, float dt)
    {
        if (rate != _rateForBands) MapBands(rate);
        for (int i = 0; i < FftSize; i++) _windowed[i] = _samples[i] * _window[i];
        _transform.Forward(_windowed, _re, _im);
        // A full-scale sine on a bin comes out at N/4 through the Hann window: scale to amplitude.
        const float scale = 4f / FftSize;
        for (int k = 0; k < Bins; k++) _amplitude[k] = MathF.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]) * scale;

        float sum = 0;
        for (int b = 0; b < BandCount; b++)
        {
            float peak = 0;
            for (int k = _bandStart[b]; k < _bandEnd[b]; k++) peak = MathF.Max(peak, _amplitude[k]);
            float db = 20f * MathF.Log10(peak + 1e-9f) + _bandTilt[b];
            float t = Math.Clamp((db - FloorDb) / (CeilingDb - FloorDb), 0f, 1f);
            _target[b] = t;
            Smooth(b, t, dt);
            sum += _levels[b];
        }
        Energy = sum / BandCount;
        DetectBeat(dt);
    }

    private void Smooth(int b, float t, float dt)
    {
        ref float level = ref _levels[b];
        if (t >= level)
        {
            // Rise quickly but not in one jump, so a single loud frame does not flash.
            level += (t - level) * (1f - MathF.Exp(-dt * 40f));
            _fall[b] = 0;
        }
        else
        {
            _fall[b] += Gravity * dt;
            level = MathF.Max(t, level - _fall[b] * dt);
        }
        ref float peak = ref _peaks[b];
        if (level >= peak)
        {
            peak = level;
            _peakHold[b] = PeakHoldTime;
            _peakFall[b] = 0;
        }
        else if ((_peakHold[b] -= dt) <= 0)
        {
            // The cap falls more gently than the bar, so it floats above it for a moment.
            _peakFall[b] += Gravity * 0.6f * dt;
            peak = MathF.Max(level, peak - _peakFall[b] * dt);
        }
    }

    private void DetectBeat(float dt)
    {
        float e = 0;
        for (int k = _bassFirst; k <= _bassLast; k++) e += _amplitude[k] * _amplitude[k];
        float bass = MathF.Sqrt(e);
        bool rising = bass > Bass;
        Bass = bass;
        _sinceBeat += dt;
        Beat = false;
        // The average follows the bass over about a second, so a quiet passage has its own beats.
        float avg = BassAverage;
        bool onset = avg < 0.005f && bass > 0.02f;
        if (onset)
        {
            // Sound after silence: the onset is a beat, and the average starts from it rather than
            // from zero, or every bass note of the first second would count as a beat too.
            avg = bass;
        }
        if (_sinceBeat >= BeatCooldown && (onset || (rising && bass > 0.02f && bass > avg * BeatThreshold)))
        {
            Beat = true;
            BeatCount++;
            BeatStrength = onset ? 2f : bass / avg;
            _sinceBeat = 0;
        }
        BassAverage = avg + (bass - avg) * (1f - MathF.Exp(-dt / 1.0f));
    }

    /// <summary>Nominal frequency at the lower edge of a band on the logarithmic scale, in hertz.</summary>
    public float BandFrequency(int band) =>
        MinFrequency * MathF.Pow(MaxFrequency / MinFrequency, band / (float)BandCount);

    /// <summary>
    /// The frequencies a band really covers at the sample rate last analysed, in hertz. At the bottom
    /// of the scale a band is narrower than one bin of the transform, so each of those bands takes the
    /// next bin and they sit a little above their nominal place.
    /// </summary>
    public (float Low, float High) BandRange(int band)
    {
        float binHz = (_rateForBands > 0 ? _rateForBands : 22050) / (float)FftSize;
        return (_bandStart[band] * binHz, _bandEnd[band] * binHz);
    }

    private void MapBands(int rate)
    {
        _rateForBands = rate;
        float binHz = rate / (float)FftSize;
        int prevEnd = 1;
        for (int b = 0; b < BandCount; b++)
        {
            int lo = Math.Max(prevEnd, (int)(BandFrequency(b) / binHz));
            int hi = Math.Max(lo + 1, (int)(BandFrequency(b + 1) / binHz));
            lo = Math.Min(lo, Bins - 1);
            hi = Math.Min(Math.Max(hi, lo + 1), Bins);
            _bandStart[b] = lo;
            _bandEnd[b] = hi;
            prevEnd = hi;
            // Music has less energy the higher it goes; a gentle lift per octave keeps the treble bars alive.
            float centre = (lo + hi) * 0.5f * binHz;
            _bandTilt[b] = Math.Clamp(3f * MathF.Log2(centre / 500f), -6f, 12f);
        }
        _bassFirst = Math.Max(1, (int)(35f / binHz));
        _bassLast = Math.Max(_bassFirst, (int)(150f / binHz));
    }

    /// <summary>Brings every bar, peak and beat memory back to rest.</summary>
    public void Reset()
    {
        Array.Clear(_levels); Array.Clear(_fall); Array.Clear(_peaks); Array.Clear(_peakHold); Array.Clear(_peakFall); Array.Clear(_target);
        Bass = BassAverage = Energy = 0;
        Beat = false;
        _sinceBeat = 10f;
    }
}
