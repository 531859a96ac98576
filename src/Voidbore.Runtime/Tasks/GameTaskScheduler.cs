using System.Collections;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Timing;

namespace Voidbore.Runtime.Tasks;

/// <summary>
/// Advances the scene's resumable tasks once per frame, in the order they were started.
/// A task yields null to wait one frame, a <see cref="WaitSeconds"/> or <see cref="WaitRealSeconds"/>,
/// an <see cref="IWaitable"/> (another task, a request), or an IEnumerator, which runs as a nested task.
/// </summary>
public sealed class GameTaskScheduler
{
    private readonly GameTime time;
    private readonly List<GameTask> tasks = new();

    // Ended tasks that were started without a handle, ready for the next such start.
    private readonly Stack<GameTask> spare = new();
    private bool anyDone;

    public GameTaskScheduler(GameTime time) { this.time = time; }

    public int Count => tasks.Count;

    public GameTask Start(Component owner, IEnumerator routine)
    {
        var task = new GameTask(owner, routine);
        Begin(task);
        return task;
    }

    /// <summary>
    /// Starts a routine as <see cref="Start"/> does, without giving a handle back, so that its record can be
    /// used again once it has ended: a routine started over and over (a pooled copy's) then allocates nothing.
    /// </summary>
    public void Run(Component owner, IEnumerator routine)
    {
        if (!spare.TryPop(out var task)) task = new GameTask(owner, routine) { Recyclable = true };
        else task.Reuse(owner, routine);
        // One that never joined the list is free again at once; the others when the list lets them go.
        if (!Begin(task)) spare.Push(task);
    }

    private bool Begin(GameTask task)
    {
        var owner = task.Owner;
        if (!SceneObject.Exists(owner) || !owner.Entity.ActiveInHierarchy)
        {
            // A task cannot start on an inactive owner: it would stop at once anyway.
            task.IsDone = true;
            return false;
        }
        tasks.Add(task);
        (owner.RunningTasks ??= new List<GameTask>(2)).Add(task);
        Advance(task);
        return true;
    }

    /// <summary>Stops the owner's tasks: as many steps as it has tasks, however many the scene runs.</summary>
    public void StopAllOf(Component owner)
    {
        var own = owner.RunningTasks;
        if (own is null) return;
        for (var i = 0; i < own.Count; i++)
        {
            var task = own[i];
            if (!task.IsDone) { task.IsDone = true; anyDone = true; }
        }
    }

    public void Stop(GameTask? task)
    {
        if (task is null || task.IsDone) return;
        task.IsDone = true;
        anyDone = true;
    }

    internal void Clear()
    {
        foreach (var task in tasks)
        {
            task.IsDone = true;
            task.Owner.RunningTasks?.Clear();
        }
        tasks.Clear();
    }

    /// <summary>The task phase of a frame. Tasks started during it have already run and wait for the next frame.</summary>
    internal void Step()
    {
        var count = tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = tasks[i];
            if (task.IsDone || task.LastStepFrame == time.FrameCount) continue;
            if (!Ready(task)) continue;
            Advance(task);
        }
        if (anyDone)
        {
            anyDone = false;
            RemoveFinished();
        }
    }

    /// <summary>One pass over the tasks; each finished one also leaves its owner's short list.</summary>
    private void RemoveFinished()
    {
        var kept = 0;
        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (!task.IsDone)
            {
                tasks[kept++] = task;
                continue;
            }
            var own = task.Owner.RunningTasks;
            var at = own?.IndexOf(task) ?? -1;
            if (at >= 0)
            {
                own![at] = own[^1];
                own.RemoveAt(own.Count - 1);
            }
            if (task.Recyclable) spare.Push(task);
        }
        tasks.RemoveRange(kept, tasks.Count - kept);
    }

    private bool Ready(GameTask task) => task.Wait switch
    {
        null => true,
        WaitSeconds w => time.Time - task.WaitStartGame >= w.Seconds - 1e-9,
        WaitRealSeconds w => time.RealtimeSinceStartup - task.WaitStartReal >= w.Seconds - 1e-9,
        IWaitable w => w.IsDone,
        _ => true,
    };

    private void Advance(GameTask task)
    {
        task.LastStepFrame = time.FrameCount;
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            // A faulty task must not take the frame loop down with it.
            task.Owner.Entity.Scene?.Engine.Log.Write($"Task of {task.Owner} failed: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        if (!more || task.IsDone)
        {
            task.IsDone = true;
            anyDone = true;
            return;
        }
        var wait = task.Routine.Current;
        if (wait is IEnumerator nested) wait = Start(task.Owner, nested);
        task.Wait = wait;
        task.WaitStartGame = time.Time;
        task.WaitStartReal = time.RealtimeSinceStartup;
    }
}
