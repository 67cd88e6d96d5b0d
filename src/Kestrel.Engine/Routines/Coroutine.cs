/*
 * Drives an iterator-based routine in steps. Step runs the enumerator on top of the stack until it
 * yields something that is not an enumerator, and SetWait turns that value into a wait and a
 * phase. The scheduler then asks IsReady in each phase and calls Step again once it answers true.
 * Stop, an exception or an empty stack ends the routine for good.
 */
using System.Collections;

namespace Kestrel.Engine;

/// <summary>A running routine: a stack of enumerators that resumes as its current wait allows.</summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> m_Stack = new();
    private object? m_Wait;
    private double m_WaitUntil;

    internal Coroutine(IEnumerator routine, Behaviour? owner)
    {
        m_Stack.Push(routine);
        Owner = owner;
    }

    internal Behaviour? Owner { get; }

    public bool IsFinished { get; private set; }

    internal WaitPhase Phase { get; private set; } = WaitPhase.Update;

    internal void Stop()
    {
        IsFinished = true;
        m_Stack.Clear();
        m_Wait = null;
    }

    /// <summary>Whether the current wait lets the routine resume now, in the given phase.</summary>
    internal bool IsReady(WaitPhase phase)
    {
        // The phase test alone carries out WaitForEndOfFrame and WaitForFixedUpdate; in the switch
        // below they fall to the default, which is true.
        if (IsFinished || phase != Phase) return false;
        return m_Wait switch
        {
            null => true,
            WaitForSeconds => Time.timeAsDouble >= m_WaitUntil,
            CustomYieldInstruction c => !c.keepWaiting,
            AsyncOperation op => op.isDone,
            Coroutine co => co.IsFinished,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next wait. Returns false once it has finished.</summary>
    internal bool Step()
    {
        while (m_Stack.Count > 0)
        {
            var top = m_Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return false;
            }
            // The routine may have stopped itself inside MoveNext, which empties the stack; going
            // on would pop from an empty stack or set a new wait on a finished routine.
            if (IsFinished) return false;
            if (!moved)
            {
                m_Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                // The nested enumerator starts within this same call, and its parent stays beneath
                // it to continue once it is popped.
                m_Stack.Push(nested);
                continue;
            }
            SetWait(y);
            return true;
        }
        IsFinished = true;
        return false;
    }

    private void SetWait(object? y)
    {
        m_Wait = y;
        Phase = WaitPhase.Update;
        switch (y)
        {
            case WaitForSeconds w:
                // The deadline is fixed at the yield: 0.5 seconds yielded at time 10 gives 10.5,
                // and IsReady accepts that exact time.
                m_WaitUntil = Time.timeAsDouble + w.seconds;
                break;
            case WaitForEndOfFrame:
                Phase = WaitPhase.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                Phase = WaitPhase.FixedUpdate;
                break;
        }
    }
}

internal enum WaitPhase
{
    Update,
    FixedUpdate,
    EndOfFrame,
}
