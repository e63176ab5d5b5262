/*
 * Keeps a list of running routines and advances each until it yields something to wait on. Start
 * runs a routine at once up to its first wait; after that the frame makes two passes through
 * Resume, and Ready decides from the yielded object which pass continues it. Stopping only sets
 * IsDone, and the end of a pass drops finished entries.
 */
using System.Collections;

namespace Sleight.Platform;

/// <summary>Runs the routines of all components; resumed by the frame at the points it documents.</summary>
public sealed class CoroutineRunner
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = [];

    internal CoroutineRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        co.Frames.Push(routine);
        if (owner.GameObject.Destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Coroutine couldn't be started because the game object '{owner.GameObject.Name}' is inactive!");
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        Step(co);
        return co;
    }

    internal void StopAll(Component owner)
    {
        // Entries are marked, not removed, because a routine may call this while Resume is
        // indexing the list.
        foreach (var co in _running) if (ReferenceEquals(co.Owner, owner)) co.IsDone = true;
    }

    internal void Clear()
    {
        foreach (var co in _running) co.IsDone = true;
        _running.Clear();
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds, or for something to finish.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Routines started during the pass lie beyond this count and have already had their first
        // step. The second bound covers a Clear made mid-pass.
        int count = _running.Count;
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (Ready(co, endOfFrame)) Step(co);
        }
        _running.RemoveAll(c => c.IsDone);
    }

    private bool Ready(Coroutine co, bool endOfFrame)
    {
        switch (co.Waiting)
        {
            // A wait made earlier in this frame ends in its late pass, whereas a null yielded in
            // frame 10 resumes in frame 11.
            case WaitForEndOfFrame: return endOfFrame && co.WaitFrame <= _engine.Time.FrameCount;
            case null: return !endOfFrame && co.WaitFrame < _engine.Time.FrameCount;
            case WaitForSeconds: return !endOfFrame && _engine.Time.Now >= co.ResumeAt - 1e-9;
            case IAsyncWait w: return !endOfFrame && w.IsDone;
            default: return !endOfFrame && co.WaitFrame < _engine.Time.FrameCount;
        }
    }

    private void Step(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (co.Owner.GameObject.Destroyed) { co.IsDone = true; return; }
            var top = co.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // An exception ends the whole stack: outer routines do not continue after a nested
                // one throws.
                _engine.ReportException(co.Owner, "coroutine", ex);
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                co.Frames.Pop();
                if (co.Frames.Count == 0) { co.IsDone = true; return; }
                continue;
            }
            var y = top.Current;
            // A nested enumerator starts at once, and its parent continues in the same call when
            // it ends, so nesting itself costs no frame.
            if (y is IEnumerator nested) { co.Frames.Push(nested); continue; }
            co.Waiting = y;
            co.WaitFrame = _engine.Time.FrameCount;
            if (y is WaitForSeconds w) co.ResumeAt = _engine.Time.Now + w.Seconds;
            return;
        }
    }
}
