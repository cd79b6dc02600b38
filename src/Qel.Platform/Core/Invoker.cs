/*
 * Keeps a list of timed calls and fires the ones that are due on the engine's game clock. Add
 * queues an entry with its due time; Run makes the due calls through MessageDispatch, moves
 * repeating entries on and drops finished ones. Cancelling from inside a called method works
 * through the entry's flag, which Run checks before each call.
 */
namespace Qel.Platform.Core;

/// <summary>Timed calls by method name (Invoke, InvokeRepeating) on game time.</summary>
public sealed class InvokeScheduler
{
    // A slow frame catches up repeating calls, but never more than this many in one frame.
    const int MaxCatchUpPerFrame = 20;

    sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public double Due;
        /// <summary>
        /// Below zero means a single call; otherwise the seconds between calls.
        /// </summary>
        public float Period;
        public bool Cancelled;
    }

    readonly Engine _engine;
    readonly List<Entry> _entries = new();

    internal InvokeScheduler(Engine engine) => _engine = engine;

    internal void Add(Component target, string method, float delay, float period) =>
        _entries.Add(new Entry { Target = target, Method = method, Due = _engine.Clock.Elapsed + Math.Max(0f, delay) - 1e-6, Period = period });

    internal void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsPending(Component target, string method) =>
        _entries.Exists(e => !e.Cancelled && e.Target == target && e.Method == method);

    internal void Run()
    {
        if (_entries.Count == 0) return;
        double now = _engine.Clock.Elapsed;
        // Called methods may add or cancel entries, so the loop walks a copy; an entry added
        // meanwhile waits for the next Run.
        foreach (var e in _entries.ToArray())
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            int fired = 0;
            while (!e.Cancelled && e.Due <= now && fired < MaxCatchUpPerFrame)
            {
                // Calls on inactive objects are skipped but keep their schedule.
                if (e.Target.IsActiveAndEnabled) MessageDispatch.Call(e.Target, e.Method, null, out _);
                fired++;
                if (e.Period < 0) e.Cancelled = true;
                else e.Due += e.Period;
            }
            // Drops the backlog past the limit: with a period of 0.01 and a frame of 0.5 s, 20
            // calls run and the next is due 0.01 s from now.
            if (fired == MaxCatchUpPerFrame && e.Due <= now) e.Due = now + e.Period;
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal void RemoveFor(Component target) => _entries.RemoveAll(e => e.Target == target);
}
