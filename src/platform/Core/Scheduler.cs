using System.Collections.Concurrent;
using System.Reflection;

namespace Sleight.Platform;

/// <summary>
/// Named delayed and repeating calls: a method of a component, named by a string, called after a delay.
/// Calls are not de-duplicated: two requests for the same name both fire.
/// </summary>
public sealed class Scheduler
{
    private struct Entry
    {
        public Component Target;
        public string Method;
        public double Due;
        public float Rate;
        public long Seq;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly Engine _engine;
    private readonly List<Entry> _entries = [];
    private long _seq;

    internal Scheduler(Engine engine) => _engine = engine;

    public int PendingCount => _entries.Count;

    internal void Add(Component target, string method, float delay, float rate)
    {
        if (Resolve(target.GetType(), method) == null)
        {
            _engine.Log.Error($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _entries.Add(new Entry
        {
            Target = target, Method = method, Due = _engine.Time.Now + Math.Max(0, delay),
            Rate = rate, Seq = _seq++,
        });
    }

    internal void Cancel(Component target, string? method)
    {
        // Loops rather than predicates: a lambda over the arguments would be garbage on every call.
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (ReferenceEquals(e.Target, target) && (method == null || e.Method == method)) continue;
            _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    internal bool IsPending(Component target, string method)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, target) && e.Method == method) return true;
        return false;
    }

    internal void Clear() => _entries.Clear();

    /// <summary>
    /// Runs every call that is due, earliest first. A call cancelled by an earlier call of the same
    /// frame does not run; a repeating call runs at most once a frame.
    /// </summary>
    internal void RunDue(double now)
    {
        foreach (var e in _entries) if (e.Due <= now) _dueSeqs.Add((e.Due, e.Seq));
        if (_dueSeqs.Count == 0) return;
        _dueSeqs.Sort();
        foreach (var (_, seq) in _dueSeqs)
        {
            int idx = IndexOf(seq);
            if (idx < 0) continue; // cancelled meanwhile
            var entry = _entries[idx];
            if (entry.Rate < 0) _entries.RemoveAt(idx);
            else
            {
                entry.Due = Math.Max(entry.Due + Math.Max(entry.Rate, 1e-4), now + 1e-6);
                _entries[idx] = entry;
            }
            if (entry.Target.GameObject.Destroyed) { Cancel(entry.Target, null); continue; }
            var m = Resolve(entry.Target.GetType(), entry.Method);
            if (m == null) continue;
            // Called here rather than through a lambda: a repeating call would make one every time.
            try { m.Invoke(entry.Target, null); }
            catch (Exception ex) { _engine.ReportException(entry.Target, entry.Method, ex); }
        }
        _dueSeqs.Clear();
    }

    private int IndexOf(long seq)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Seq == seq) return i;
        return -1;
    }

    private readonly List<(double Due, long Seq)> _dueSeqs = [];

    internal static MethodInfo? Resolve(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
                if (m != null) return m;
            }
            return null;
        });
}
