using System.Numerics;

namespace Sleight.Platform;

/// <summary>Moves, scales and number tweens over a duration with an easing curve; advanced once a frame.</summary>
public sealed class Tweener
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = [];
    private int _nextId = 1;

    internal Tweener(Engine engine) => _engine = engine;

    public int Count => _tweens.Count;

    public Tween MoveLocal(GameObject target, Vector3 to, float duration) =>
        Vector(target, target.Transform.LocalPosition, to, duration, TweenChannel.LocalPosition);

    // The single-axis moves write only their own axis, so a move along x and one along y can run on
    // the same object at once and both arrive.
    public Tween MoveLocalX(GameObject target, float x, float duration) =>
        Vector(target, target.Transform.LocalPosition, target.Transform.LocalPosition with { X = x }, duration, TweenChannel.LocalX);

    public Tween MoveLocalY(GameObject target, float y, float duration) =>
        Vector(target, target.Transform.LocalPosition, target.Transform.LocalPosition with { Y = y }, duration, TweenChannel.LocalY);

    public Tween Move(GameObject target, Vector3 to, float duration) =>
        Vector(target, target.Transform.Position, to, duration, TweenChannel.Position);

    public Tween MoveX(GameObject target, float x, float duration) =>
        Vector(target, target.Transform.Position, target.Transform.Position with { X = x }, duration, TweenChannel.X);

    public Tween MoveY(GameObject target, float y, float duration) =>
        Vector(target, target.Transform.Position, target.Transform.Position with { Y = y }, duration, TweenChannel.Y);

    public Tween Scale(GameObject target, Vector3 to, float duration) =>
        Vector(target, target.Transform.LocalScale, to, duration, TweenChannel.LocalScale);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>; read it in <see cref="Tween.OnUpdate"/>.</summary>
    public Tween Value(GameObject? owner, float from, float to, float duration)
    {
        var t = new Tween(_nextId++, owner, duration) { From = new Vector3(from, 0, 0), To = new Vector3(to, 0, 0), Channel = TweenChannel.Number };
        _tweens.Add(t);
        return t;
    }

    private Tween Vector(GameObject target, Vector3 from, Vector3 to, float duration, TweenChannel channel)
    {
        var t = new Tween(_nextId++, target, duration) { From = from, To = to, Channel = channel };
        _tweens.Add(t);
        // A zero-length tween lands at once, so "place it there now" needs no special case. It stays
        // listed until the next step, so the callbacks attached after creation still run (once).
        if (duration <= 0)
        {
            t.Landed = true;
            try { Write(t, to); }
            catch (Exception ex) { Report(t, ex); }
        }
        return t;
    }

    /// <summary>Puts a value on the part of the target the tween moves.</summary>
    private static void Write(Tween t, Vector3 v)
    {
        var tr = t.Target?.Transform;
        if (tr == null) return;
        switch (t.Channel)
        {
            case TweenChannel.LocalPosition: tr.LocalPosition = v; break;
            case TweenChannel.LocalX: tr.LocalPosition = tr.LocalPosition with { X = v.X }; break;
            case TweenChannel.LocalY: tr.LocalPosition = tr.LocalPosition with { Y = v.Y }; break;
            case TweenChannel.Position: tr.Position = v; break;
            case TweenChannel.X: tr.Position = tr.Position with { X = v.X }; break;
            case TweenChannel.Y: tr.Position = tr.Position with { Y = v.Y }; break;
            case TweenChannel.LocalScale: tr.LocalScale = v; break;
        }
    }

    public void Cancel(int id)
    {
        foreach (var t in _tweens) if (t.Id == id) t.Done = true;
    }

    public void Cancel(GameObject target)
    {
        foreach (var t in _tweens) if (ReferenceEquals(t.Target, target)) t.Done = true;
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var t in _tweens)
            if (!t.Done && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal void Clear()
    {
        // Whoever still holds a tween of the old scene must see it ended, not running for ever.
        foreach (var t in _tweens) t.Done = true;
        _tweens.Clear();
    }

    internal void Step(float dt)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Done) continue;
            if (t.Target is { Destroyed: true }) { t.Done = true; continue; }
            t.Elapsed += dt;
            if (t.Elapsed >= t.Duration) { Finish(t); continue; }
            float e = Easing.Apply(t.EaseKind, t.Elapsed / t.Duration);
            var v = Vector3.Lerp(t.From, t.To, e);
            // Called in place, not through a lambda: that would be garbage per tween and frame.
            try
            {
                Write(t, v);
                t.StepCallback?.Invoke(t.Channel == TweenChannel.Number ? v.X : e);
            }
            catch (Exception ex) { Report(t, ex); }
        }
        _tweens.RemoveAll(t => t.Done);
    }

    private void Finish(Tween t)
    {
        t.Done = true;
        try
        {
            // A landed zero-length tween already placed its target; the object may have moved since.
            if (!t.Landed) Write(t, t.To);
            t.StepCallback?.Invoke(t.Channel == TweenChannel.Number ? t.To.X : 1f);
            t.CompleteCallback?.Invoke();
        }
        catch (Exception ex) { Report(t, ex); }
    }

    private void Report(Tween t, Exception ex) => _engine.ReportException(null, $"{t.Target?.Name}/tween", ex);
}
