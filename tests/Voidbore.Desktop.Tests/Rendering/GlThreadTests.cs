using System.Collections.Concurrent;
using Voidbore.Desktop.Rendering;

namespace Voidbore.Desktop.Tests.Rendering;

/// <summary>
/// The hand-over between the game thread (the test) and a window thread of the test's own, which plays
/// records and does GL work as the desktop host's does, without a window: the order things happen in
/// and who waits for whom.
/// </summary>
public sealed class GlThreadTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly BlockingCollection<FrameRecord> played = new();
    private readonly ConcurrentQueue<string> events = new();
    private readonly SemaphoreSlim mayFinishPlaying = new(0);
    private readonly Thread window;
    private readonly TaskCompletionSource<GlThread> made = new();
    private int windowThreadId;
    private bool holdEachFrame;

    public GlThreadTests()
    {
        window = new Thread(WindowLoop) { IsBackground = true, Name = "test window thread" };
        window.Start();
    }

    private GlThread Gl => made.Task.Wait(Patience) ? made.Task.Result : throw new TimeoutException("no window thread");

    private void WindowLoop()
    {
        windowThreadId = Environment.CurrentManagedThreadId;
        var gl = new GlThread();
        made.SetResult(gl);
        try
        {
            while (gl.NextToPlay() is { } record)
            {
                events.Enqueue($"play {record.CommandCount}");
                if (holdEachFrame) mayFinishPlaying.Wait(Patience);
                gl.Played(record);
                played.Add(record);
            }
            events.Enqueue("stopped");
        }
        catch (Exception e)
        {
            events.Enqueue($"window thread threw {e.GetType().Name}");
        }
    }

    private static FrameRecord Written(GlThread gl, int commands)
    {
        var record = gl.NextRecord();
        for (var i = 0; i < commands; i++) record.Clear(default);
        return record;
    }

    /// <summary>Whether the task is still waiting after a while.</summary>
    private static async Task<bool> StillWaiting(Task task, int milliseconds)
    {
        await Task.WhenAny(task, Task.Delay(milliseconds));
        return !task.IsCompleted;
    }

    [Fact]
    public async Task The_game_writes_the_next_frame_while_the_last_plays_but_no_further()
    {
        holdEachFrame = true;
        var gl = Gl;
        var first = Written(gl, 1);
        gl.Submit(first);
        // The first frame is playing (held): the second record is free to write at once.
        var second = Written(gl, 2);
        Assert.NotSame(first, second);
        gl.Submit(second);

        // A third would be a frame more of lag: it waits until the first is on the screen.
        var third = Task.Run(gl.NextRecord);
        Assert.True(await StillWaiting(third, 300));
        mayFinishPlaying.Release();
        var reused = await third.WaitAsync(Patience);
        Assert.Same(first, reused);
        Assert.Equal(0, reused.CommandCount);

        mayFinishPlaying.Release();
        gl.Submit(reused);
        mayFinishPlaying.Release();
        gl.WaitForPlayed();
        Assert.Equal(["play 1", "play 2", "play 0"], events.ToArray());
    }

    [Fact]
    public void Work_handed_over_runs_on_the_window_thread_between_frames_and_its_failure_comes_back()
    {
        var gl = Gl;
        var ranOn = new ConcurrentQueue<int>();
        gl.Post(() =>
        {
            ranOn.Enqueue(Environment.CurrentManagedThreadId);
            events.Enqueue("posted work");
        });
        gl.Submit(Written(gl, 3));
        var error = Assert.Throws<InvalidOperationException>(() => gl.Run(() =>
        {
            ranOn.Enqueue(Environment.CurrentManagedThreadId);
            events.Enqueue("waited-for work");
            throw new InvalidOperationException("no texture");
        }));
        Assert.Equal("no texture", error.Message);
        var answer = gl.Run(() => 42);
        Assert.Equal(42, answer);

        // Posted work is done before the frame handed over after it; each piece on the window thread.
        Assert.Equal(["posted work", "play 3", "waited-for work"], events.ToArray());
        Assert.All(ranOn, id => Assert.Equal(windowThreadId, id));
        Assert.NotEqual(Environment.CurrentManagedThreadId, windowThreadId);
    }

    [Fact]
    public void Work_on_the_window_alone_runs_in_order_but_leaves_kept_pictures_standing()
    {
        // A picture kept on the window thread is drawn again once GL work may have changed a texture; hiding
        // the cursor or a pad's rumble changes none, so the UI kept over a menu must not be drawn again for it.
        var gl = Gl;
        var before = gl.Run(() => gl.WorkDone);
        gl.PostToWindow(() => events.Enqueue("cursor"));
        gl.Post(() => events.Enqueue("texture"));
        gl.PostToWindow(() => events.Enqueue("rumble"));
        var after = gl.Run(() => gl.WorkDone);

        Assert.Equal(["cursor", "texture", "rumble"], events.ToArray());
        // The texture's work and the Run that read the count before: two, and nothing for the window's own.
        Assert.Equal(before + 2, after);
    }

    [Fact]
    public async Task A_failed_window_thread_ends_the_game_threads_wait_with_its_error()
    {
        holdEachFrame = true;
        var gl = Gl;
        gl.Submit(Written(gl, 1));
        gl.Submit(Written(gl, 1));
        var waiting = Task.Run(gl.NextRecord);
        Assert.True(await StillWaiting(waiting, 200));
        gl.Fail(new IOException("the display went away"));
        await Assert.ThrowsAsync<IOException>(() => waiting.WaitAsync(Patience));
        Assert.Throws<IOException>(() => gl.Run(() => { }));
        mayFinishPlaying.Release(2);
    }

    [Fact]
    public void Finishing_plays_what_was_handed_over_then_stops_the_window_thread()
    {
        var gl = Gl;
        gl.Submit(Written(gl, 5));
        gl.Finish();
        Assert.True(window.Join(Patience));
        Assert.Equal(["play 5", "stopped"], events.ToArray());
    }

    public void Dispose()
    {
        if (made.Task.IsCompletedSuccessfully) made.Task.Result.Finish();
        mayFinishPlaying.Release(10);
        window.Join(Patience);
    }
}
