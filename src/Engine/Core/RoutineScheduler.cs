/*
 * Steps iterator-based routines from wait to wait. Start runs a body at once up to its first wait,
 * and later Resume passes continue it: one for frame, time, condition and routine waits, one for
 * end-of-frame waits. Advance steps the iterator on top of the routine's stack and hands what it
 * yields to SetWait, which stores the wait on the routine for IsReady to test in a later pass.
 * Stopping only sets IsFinished; finished routines leave the list at the end of a Resume pass.
 */
using System.Collections;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Runs routines: each is resumed once per frame after the frame updates when its wait is over,
/// or after drawing for an end-of-frame wait. Routines stop with their object.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body, string? name)
    {
        var routine = new Routine(owner, body, name);
        // A refused start still returns a routine, already finished, so a caller that yields it
        // runs straight on instead of waiting.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Routine '{name ?? body.GetType().Name}' couldn't be started because the game object '{owner.Name}' is inactive!");
            routine.IsFinished = true;
            return routine;
        }

        // Listed before its first step, so a StopAll or StopByName called from inside the body
        // finds it. A body that ends at once stays listed as finished until the next Resume pass.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal Routine? StartByName(Component owner, string methodName)
    {
        // Matches a method without parameters only. Reflection does not return private methods
        // declared on a base class, so those count as missing.
        var method = owner.GetType().GetMethod(
            methodName,
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            binder: null,
            types: Type.EmptyTypes,
            modifiers: null);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            _engine.Log.Error($"Routine '{methodName}' couldn't be started: {owner.GetType().Name} has no such method.");
            return null;
        }

        // For an iterator method, Invoke only creates the enumerator; its code first runs inside
        // Start. The name is passed on because StopByName compares it.
        return Start(owner, (IEnumerator)method.Invoke(owner, null)!, methodName);
    }

    /// <summary>
    /// Only sets the flag, so a routine may stop itself or others in mid-pass. Routines waiting for
    /// it are not resumed here; they become ready in the next frame pass, through
    /// Awaited.IsFinished.
    /// </summary>
    internal static void Stop(Routine? routine)
    {
        if (routine is not null)
        {
            routine.IsFinished = true;
        }
    }

    internal void StopByName(Component owner, string methodName)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner) && routine.Name == methodName)
            {
                routine.IsFinished = true;
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.IsFinished = true;
            }
        }
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner.GameObject, obj))
            {
                routine.IsFinished = true;
            }
        }
    }

    /// <summary>Resumes the routines whose frame, time or condition wait is over.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // The count is fixed up front: a routine started during this pass has already run its
        // first step in Start and is not looked at until the next pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsFinished && IsReady(routine, endOfFrame))
            {
                Advance(routine);
            }
        }

        // Removed after the loop, since removing inside it would shift the indexes still to be
        // visited.
        _routines.RemoveAll(r => r.IsFinished);
    }

    private bool IsReady(Routine routine, bool endOfFrame)
    {
        if (endOfFrame)
        {
            return routine.Mode == Routine.Waiting.EndOfFrame;
        }

        var time = _engine.Time;
        // A routine that yields in frame 10 is ready from frame 11. The 1e-7 margin absorbs
        // rounding in summed times: with ResumeAt 2.0, a clock at 1.99999995 is enough.
        // End-of-frame waits fall to the last arm and stay put in this pass.
        return routine.Mode switch
        {
            Routine.Waiting.NextFrame => time.FrameCount > routine.WaitFrame,
            Routine.Waiting.GameTime => time.TimeAsDouble + 1e-7 >= routine.ResumeAt,
            Routine.Waiting.RealTime => time.RealtimeAsDouble + 1e-7 >= routine.ResumeAt,
            Routine.Waiting.Condition => CheckCondition(routine),
            Routine.Waiting.Routine => routine.Awaited!.IsFinished,
            _ => false,
        };
    }

    private bool CheckCondition(Routine routine)
    {
        try
        {
            return routine.Condition!.IsSatisfied();
        }
        catch (Exception ex)
        {
            LogFailure(routine, ex);
            // A condition that throws ends its routine; otherwise it would be tested, and could
            // fail, again every frame.
            routine.IsFinished = true;
            return false;
        }
    }

    /// <summary>Runs the routine up to its next wait, entering and leaving nested routines.</summary>
    private void Advance(Routine routine)
    {
        while (!routine.IsFinished)
        {
            // Checked before each step, because the owner may have been destroyed since the last
            // pass or by the step just run.
            if (!EngineObject.IsAlive(routine.Owner))
            {
                routine.IsFinished = true;
                return;
            }

            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                LogFailure(routine, ex);
                // An exception ends the whole routine, outer iterators included; they get no
                // chance to catch what a nested one threw.
                routine.IsFinished = true;
                return;
            }

            if (!moved)
            {
                // When a nested iterator ends, the one below it goes on in the same call, with no
                // frame lost. The routine is over only when the stack is empty.
                routine.Stack.Pop();
                if (routine.Stack.Count == 0)
                {
                    Finish(routine);
                    return;
                }

                continue;
            }

            if (SetWait(routine, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it should run on at once.</summary>
    private bool SetWait(Routine routine, object? yielded)
    {
        var time = _engine.Time;
        switch (yielded)
        {
            case null:
                routine.Mode = Routine.Waiting.NextFrame;
                routine.WaitFrame = time.FrameCount;
                return true;
            case Wait.SecondsWait seconds:
                routine.Mode = seconds.RealTime ? Routine.Waiting.RealTime : Routine.Waiting.GameTime;
                // The end time is fixed at the yield: 1.5 seconds yielded at 4.0 gives 5.5.
                routine.ResumeAt = (seconds.RealTime ? time.RealtimeAsDouble : time.TimeAsDouble) + seconds.Duration;
                return true;
            case Wait.EndOfFrameWait:
                routine.Mode = Routine.Waiting.EndOfFrame;
                return true;
            case Wait.ConditionWait condition:
                routine.Mode = Routine.Waiting.Condition;
                routine.Condition = condition;
                return true;
            case Routine other:
                routine.Mode = Routine.Waiting.Routine;
                routine.Awaited = other;
                // Waiting for a routine that has already finished returns false, so Advance
                // carries on at once.
                return !other.IsFinished;
            case IEnumerator nested:
                routine.Stack.Push(nested);
                return false;
            // Yielding a value of some other type, such as a number, waits one frame just as null
            // does.
            default:
                routine.Mode = Routine.Waiting.NextFrame;
                routine.WaitFrame = time.FrameCount;
                return true;
        }
    }

    /// <summary>Ends a routine and at once resumes the routines that were waiting for it.</summary>
    private void Finish(Routine routine)
    {
        routine.IsFinished = true;
        // Walks a copy, because Advance runs routine code that may start routines and so change
        // the list. A waiter that ends here calls Finish in turn, so a chain of waiting routines
        // can unwind within one call.
        foreach (var waiter in _routines.ToArray())
        {
            if (!waiter.IsFinished && waiter.Mode == Routine.Waiting.Routine && ReferenceEquals(waiter.Awaited, routine))
            {
                Advance(waiter);
            }
        }
    }

    private void LogFailure(Routine routine, Exception ex) =>
        _engine.Log.Error($"Exception in routine {routine.Name ?? "(anonymous)"} of {routine.Owner.GetType().Name} on '{routine.Owner.GameObject?.Name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}
