/*
 * Drives iterator-based sequences in game time. Start registers a Coroutine with its owner and the
 * runner, then Advance steps it until it yields a wait, ends or throws. The wait is stored on the
 * Coroutine itself, and Resume, called once per frame after the updates, checks it and advances
 * those that are due. Stopping or finishing only clears IsRunning and marks the list dirty;
 * Compact drops the dead entries after the pass, so indexes stay valid while Resume walks.
 */
using System.Collections;

namespace Skyfuse.Engine;

/// <summary>Wait this many seconds of game time (slowed by the time scale) inside a timed sequence.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    internal Behaviour owner;
    /// <summary>
    /// Innermost iterator on top; a yielded IEnumerator is pushed here and its parent continues
    /// once it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal double waitUntil = double.NegativeInfinity;
    internal bool waitingFrame;
    /// <summary>
    /// Rewritten at each one-frame wait, so it holds the frame of the latest such wait rather than
    /// of the start.
    /// </summary>
    internal int startedFrame;
    internal Coroutine waitingFor;
    public bool IsRunning { get; internal set; }
}

/// <summary>Runs timed sequences; they resume after the frame's updates, in the order they were started.</summary>
internal sealed class CoroutineRunner
{
    readonly World world;
    readonly List<Coroutine> running = new();
    bool dirty;

    public CoroutineRunner(World world) { this.world = world; }

    /// <summary>
    /// Stopped entries still count until the next compaction.
    /// </summary>
    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine { owner = owner, IsRunning = true, startedFrame = world.FrameCount };
        c.stack.Push(routine);
        (owner.coroutines ??= new List<Coroutine>()).Add(c);
        running.Add(c);
        // Registration comes first because the routine may stop itself or finish inside this call,
        // and both paths remove it from the owner's list.
        Advance(c);   // runs up to its first wait right away
        return c;
    }

    public void Stop(Coroutine c)
    {
        if (c == null || !c.IsRunning) return;
        c.IsRunning = false;
        c.stack.Clear();
        c.owner?.coroutines?.Remove(c);
        dirty = true;
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner.coroutines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            c.IsRunning = false;
            c.stack.Clear();
        }
        list.Clear();
        dirty = true;
    }

    public void StopAll()
    {
        foreach (var c in running) { c.IsRunning = false; c.stack.Clear(); c.owner?.coroutines?.Clear(); }
        running.Clear();
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this pass wait for the next.</summary>
    public void Resume(double now)
    {
        // Fixed before the loop, as advancing a sequence can append new ones.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (!c.IsRunning) continue;
            if (c.waitingFor != null)
            {
                if (c.waitingFor.IsRunning) continue;
                c.waitingFor = null;
            }
            else if (c.waitingFrame)
            {
                // A wait begun earlier in this frame, say in an update, must not end in the same
                // frame.
                if (c.startedFrame == world.FrameCount) continue;
            }
            else if (now + 1e-6 < c.waitUntil) continue;
            Advance(c);
        }
        if (dirty || n != running.Count) Compact();
    }

    void Compact()
    {
        running.RemoveAll(static c => !c.IsRunning);
        dirty = false;
    }

    void Advance(Coroutine c)
    {
        while (c.IsRunning && c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Stop(c);
                World.Fault(world, $"timed sequence of {c.owner} failed: {e}", e);
                return;
            }
            // The routine may have stopped itself during MoveNext; its stack is then empty and a
            // Pop would throw.
            if (!c.IsRunning) return;
            if (!more) { c.stack.Pop(); continue; }
            c.waitingFrame = false;
            c.waitUntil = double.NegativeInfinity;
            switch (top.Current)
            {
                case null:
                    c.waitingFrame = true;
                    c.startedFrame = world.FrameCount;
                    return;
                case WaitForSeconds w:
                    // Yielded at 2.0 with 0.5 seconds, it is due at 2.5; Resume allows 1e-6 for
                    // rounding in summed frame times.
                    c.waitUntil = world.GameTimeExact + w.Seconds;
                    return;
                case IEnumerator nested:
                    c.stack.Push(nested);
                    // The nested iterator runs at once, without costing a frame.
                    continue;
                case Coroutine other:
                    c.waitingFor = other;
                    return;
                default:
                    c.waitingFrame = true;
                    c.startedFrame = world.FrameCount;
                    return;
            }
        }
        if (c.stack.Count == 0 && c.IsRunning)
        {
            c.IsRunning = false;
            c.owner?.coroutines?.Remove(c);
            dirty = true;
        }
    }
}
