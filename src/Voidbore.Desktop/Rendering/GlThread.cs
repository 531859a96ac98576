using System.Runtime.ExceptionServices;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// The thread that owns the window's GL context, as seen from the game thread. The game writes each frame
/// into one of two <see cref="FrameRecord"/>s and hands it over (<see cref="Submit"/>); the window thread
/// plays it while the game writes the next, so the driver's own work per triangle and per present no
/// longer sits on the game thread. GL work that is not a frame (a texture, a font, a change of window)
/// is handed over with <see cref="Run"/>, which waits for it, or <see cref="Post"/>, which does not; the
/// window thread does it between two frames, in the order it and the frames were handed over, so a texture
/// let go after a frame is handed over is still there when that frame is drawn. On the window thread
/// itself both simply run the work.
/// </summary>
internal sealed class GlThread
{
    private readonly object gate = new();
    private readonly FrameRecord[] records = [new FrameRecord(), new FrameRecord()];
    private readonly Use[] uses = new Use[2];
    // Frames and GL work, in the order they were handed over.
    private readonly Queue<(FrameRecord? Frame, Job? Job)> handedOver = new();
    private readonly int owner = Environment.CurrentManagedThreadId;
    private bool finished;
    private ExceptionDispatchInfo? failure;

    /// <summary>Whether the caller is the window thread (the one that made this).</summary>
    public bool IsCurrent => Environment.CurrentManagedThreadId == owner;

    // ---- the game thread's side ----

    /// <summary>
    /// A record to write the next frame into, emptied: waits while both are taken, that is until the frame
    /// before the last one handed over has been played.
    /// </summary>
    public FrameRecord NextRecord()
    {
        lock (gate)
        {
            while (true)
            {
                failure?.Throw();
                var free = Array.IndexOf(uses, Use.Free);
                if (free >= 0)
                {
                    uses[free] = Use.Writing;
                    records[free].Reset();
                    return records[free];
                }
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Hands a written record over; it is played after the one before it.</summary>
    public void Submit(FrameRecord record)
    {
        lock (gate)
        {
            failure?.Throw();
            uses[Array.IndexOf(records, record)] = Use.Submitted;
            handedOver.Enqueue((record, null));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every record handed over has been played.</summary>
    public void WaitForPlayed()
    {
        lock (gate)
        {
            while (Array.IndexOf(uses, Use.Submitted) >= 0 || Array.IndexOf(uses, Use.Playing) >= 0)
            {
                failure?.Throw();
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Runs GL work on the window thread and waits for it; its exception comes back here.</summary>
    public void Run(Action work)
    {
        if (IsCurrent)
        {
            work();
            WorkDone++;
            return;
        }
        var job = new Job(work, wait: true);
        lock (gate)
        {
            failure?.Throw();
            handedOver.Enqueue((null, job));
            Monitor.PulseAll(gate);
            while (!job.Done)
            {
                Monitor.Wait(gate);
                if (!job.Done) failure?.Throw();
            }
        }
        job.Error?.Throw();
    }

    public T Run<T>(Func<T> work)
    {
        var result = default(T)!;
        Run(() => { result = work(); });
        return result;
    }

    /// <summary>GL work the game need not wait for, done between two frames in the order posted.</summary>
    public void Post(Action work) => Post(work, touchesPixels: true);

    /// <summary>
    /// Work on the window or its devices that the game need not wait for and that leaves every texture as
    /// it was (the cursor, a pad's rumble): it does not count in <see cref="WorkDone"/>, so a picture kept
    /// from an earlier frame may still be shown after it.
    /// </summary>
    public void PostToWindow(Action work) => Post(work, touchesPixels: false);

    private void Post(Action work, bool touchesPixels)
    {
        if (IsCurrent)
        {
            work();
            if (touchesPixels) WorkDone++;
            return;
        }
        lock (gate)
        {
            failure?.Throw();
            handedOver.Enqueue((null, new Job(work, wait: false, touchesPixels)));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Tells the window thread that no more frames come, once those handed over are played.</summary>
    public void Finish()
    {
        lock (gate)
        {
            finished = true;
            Monitor.PulseAll(gate);
        }
    }

    // ---- the window thread's side ----

    /// <summary>
    /// Does the GL work handed over, then returns the next record to play; null once the game has finished
    /// and everything handed over is done.
    /// </summary>
    public FrameRecord? NextToPlay()
    {
        lock (gate)
        {
            while (true)
            {
                if (handedOver.TryDequeue(out var next))
                {
                    if (next.Frame is { } frame)
                    {
                        uses[Array.IndexOf(records, frame)] = Use.Playing;
                        Monitor.PulseAll(gate);
                        return frame;
                    }
                    Do(next.Job!);
                    continue;
                }
                if (finished) return null;
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>
    /// How many pieces of GL work the window thread has done so far: a picture drawn before the count last
    /// moved may show a texture that has since been loaded again or filled in. Read on the window thread.
    /// </summary>
    public int WorkDone { get; private set; }

    // Called holding the gate; the work itself runs without it, so the game thread can hand over more meanwhile.
    private void Do(Job job)
    {
        Monitor.Exit(gate);
        try
        {
            job.Work();
        }
        catch (Exception e) when (job.Wait)
        {
            job.Error = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            Monitor.Enter(gate);
        }
        job.Done = true;
        if (job.TouchesPixels) WorkDone++;
        Monitor.PulseAll(gate);
    }

    /// <summary>The record is on the screen: the game may write into it again.</summary>
    public void Played(FrameRecord record)
    {
        lock (gate)
        {
            uses[Array.IndexOf(records, record)] = Use.Free;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The window thread cannot go on: every wait of the game thread ends with this exception.</summary>
    public void Fail(Exception error)
    {
        lock (gate)
        {
            failure ??= ExceptionDispatchInfo.Capture(error);
            Monitor.PulseAll(gate);
        }
    }

    private enum Use { Free, Writing, Submitted, Playing }

    private sealed class Job(Action work, bool wait, bool touchesPixels = true)
    {
        public Action Work { get; } = work;
        public bool Wait { get; } = wait;
        public bool TouchesPixels { get; } = touchesPixels;
        public bool Done { get; set; }
        public ExceptionDispatchInfo? Error { get; set; }
    }
}
