using System.Collections;

namespace Qel.Platform.Core;

/// <summary>Something a routine can yield to wait on; the routine resumes once it no longer keeps waiting.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits until game time has advanced by the given seconds (resumes on the first frame at or after).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes after the frame's GUI pass, before the next frame.</summary>
public sealed class WaitForEndOfFrame
{
}

public sealed class WaitUntil : IYieldInstruction
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : IYieldInstruction
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => _condition();
}

/// <summary>A handle on a running routine.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal bool AtEndOfFrame;
    internal IYieldInstruction? Waiting;

    internal Coroutine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsFinished { get; internal set; }
    bool IYieldInstruction.KeepWaiting => !IsFinished;
}

/// <summary>Runs the routines of one engine.</summary>
public sealed class RoutineScheduler
{
    readonly Engine _engine;
    readonly List<Coroutine> _running = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner);
        c.Stack.Push(routine);
        if (!owner.IsActiveAndEnabled)
        {
            // A routine can't start on an inactive object; report it finished.
            c.IsFinished = true;
            return c;
        }
        _running.Add(c);
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        c.IsFinished = true;
        _running.Remove(c);
    }

    internal void StopAll(Component owner)
    {
        foreach (var c in _running.ToArray())
            if (c.Owner == owner) Stop(c);
    }

    /// <summary>Resumes every routine whose wait is over (not those waiting for the end of the frame).</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        double now = _engine.Clock.Elapsed;
        foreach (var c in _running.ToArray())
        {
            if (c.IsFinished) continue;
            if (!c.Owner.IsActiveAndEnabled)
            {
                Stop(c);
                continue;
            }
            if (c.AtEndOfFrame != endOfFrame) continue;
            if (c.ResumeAt > now) continue;
            if (c.Waiting != null && c.Waiting.KeepWaiting) continue;
            Advance(c);
        }
    }

    void Advance(Coroutine c)
    {
        c.Waiting = null;
        c.AtEndOfFrame = false;
        c.ResumeAt = 0;
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A routine whose step fails simply ends.
                _engine.ReportError(c.Owner, "routine", e);
                Stop(c);
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    c.ResumeAt = _engine.Clock.Elapsed + 1e-9;
                    return;
                case WaitForSeconds w:
                    c.ResumeAt = _engine.Clock.Elapsed + w.Seconds - 1e-6;
                    if (w.Seconds <= 0) c.ResumeAt = _engine.Clock.Elapsed + 1e-9;
                    return;
                case WaitForEndOfFrame:
                    c.AtEndOfFrame = true;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case IYieldInstruction y:
                    if (!y.KeepWaiting)
                    {
                        // Already done: resume next frame, like any other wait.
                        c.ResumeAt = _engine.Clock.Elapsed + 1e-9;
                        return;
                    }
                    c.Waiting = y;
                    return;
                default:
                    c.ResumeAt = _engine.Clock.Elapsed + 1e-9;
                    return;
            }
        }
        c.IsFinished = true;
        _running.Remove(c);
    }
}
