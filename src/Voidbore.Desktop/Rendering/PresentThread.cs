using Raylib_cs;

namespace Voidbore.Desktop.Rendering;

/// <summary>
/// Takes finished frames to the window on a thread of its own, in a second GL context that shares the
/// window context's textures. Each frame is drawn into one of two pictures of the screen's size instead of
/// the window, upside down so that its rows lie as the window's do (<see cref="ScreenTarget"/>); the window
/// thread sends it on its way with a fence and goes on to the next frame at once, while this thread waits
/// for the fence, copies the picture into the window as rows, lays the frame's backdrop plate into it again
/// for the frame drawn into it next, and swaps.
/// <para>
/// This is for a software rasterizer, where the swap makes the calling thread wait for the frame to be
/// shaded and then for the X server to copy it: there the window thread sets up the next frame's triangles
/// in that time. A GPU's swap returns at once, so with any other renderer there is no such thread, unless
/// <see cref="Variable"/> is 1; 0 turns it off everywhere.
/// </para>
/// </summary>
internal sealed class PresentThread : IDisposable
{
    public const string Variable = "VOIDBORE_PRESENT_THREAD";

    /// <summary>The log's line once frames go to the window from this thread.</summary>
    public const string StartedLine = "Frames reach the window from a present thread of their own";

    // Long enough for any frame a software rasterizer shades; a fence not done by then is not coming.
    private static readonly TimeSpan FenceWait = TimeSpan.FromSeconds(5);

    private readonly IntPtr display;
    private readonly ulong drawable;
    private readonly IntPtr context;
    private readonly ScreenTarget screen;
    private readonly BgraTarget[] pictures = [new(withDepth: true), new(withDepth: true)];
    private readonly Thread thread;
    private readonly object gate = new();
    // Per picture: handed over and not yet copied to the window; and how often it was made anew.
    private readonly bool[] handedOver = new bool[2];
    private readonly int[] made = new int[2];
    // Per picture: the backdrop plate the present thread laid into it after showing it, for the frame drawn into it next.
    private readonly BgraTarget?[] holds = new BgraTarget?[2];
    private readonly Queue<Job> toShow = new();
    // Frames handed over and not yet swapped onto the window.
    private int unswapped;
    // The present thread's own framebuffers on the pictures (framebuffers are not shared between contexts).
    private readonly uint[] framebuffers = new uint[2];
    private readonly int[] framebuffersMade = [-1, -1];
    // The present thread's framebuffer on the plate it last laid in, and that plate.
    private uint plateFramebuffer;
    private BgraTarget? plateRead;
    private int next;
    private int frameWidth;
    private int frameHeight;
    private bool begun;
    private bool stopping;
    private bool? started;
    private Exception? failure;

    private PresentThread(IntPtr display, ulong drawable, IntPtr context, ScreenTarget screen)
    {
        this.display = display;
        this.drawable = drawable;
        this.context = context;
        this.screen = screen;
        thread = new Thread(Run) { Name = "Voidbore present", IsBackground = true };
    }

    private static bool Wanted(string renderer) => Environment.GetEnvironmentVariable(Variable) switch
    {
        "0" => false,
        "1" => true,
        _ => renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase),
    };

    /// <summary>
    /// On the window thread, with the window's context current: the thread, started and current on the
    /// window; null where it is not wanted or cannot be had, and frames go to the window as they always could.
    /// </summary>
    public static PresentThread? TryStart(ScreenTarget screen)
    {
        var (display, drawable, context) = NativeGlx.Current();
        if (display == IntPtr.Zero || drawable == 0 || context == IntPtr.Zero || !Wanted(NativeGl.Renderer())) return null;
        // A picture is drawn upside down; without clip control it could only reach the window shaded anew.
        if (!NativeGl.HasClipControl()) return null;
        var shared = NativeGlx.CreateSharing(display, context);
        if (shared == IntPtr.Zero) return null;
        var present = new PresentThread(display, drawable, shared, screen);
        present.thread.Start();
        lock (present.gate)
        {
            while (present.started is null) Monitor.Wait(present.gate);
        }
        if (present.started == true)
        {
            present.Prepare(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            return present;
        }
        present.Dispose();
        return null;
    }

    /// <summary>
    /// Makes both pictures at the window's size while the window opens: made at a run's first frame, they
    /// would stop it for the driver to set them up.
    /// </summary>
    private void Prepare(int width, int height)
    {
        for (var i = 0; i < pictures.Length; i++)
            if (!pictures[i].Is(width, height) && pictures[i].Fit(width, height)) made[i]++;
    }

    /// <summary>
    /// Binds a picture of this size as the frame's screen, once the thread has copied what it showed two
    /// frames ago. False where no picture can be had (the frame then goes to the window as before: see <see cref="Stop"/>).
    /// </summary>
    public bool Begin(int width, int height)
    {
        lock (gate)
        {
            while (handedOver[next] && failure is null) Monitor.Wait(gate);
            if (failure is not null) return false;
        }
        var picture = pictures[next];
        var was = picture.Is(width, height);
        if (!picture.Fit(width, height)) return false;
        if (!was) made[next]++;
        frameWidth = width;
        frameHeight = height;
        screen.Use(picture.Texture.Id);
        lock (gate) screen.Holds = was ? holds[next] : null;
        begun = true;
        return true;
    }

    /// <summary>Sends the frame drawn since <see cref="Begin"/> on its way to the window, without waiting for it.</summary>
    public void End()
    {
        if (!begun) return;
        begun = false;
        Rlgl.DrawRenderBatchActive();
        var fence = NativeGl.FenceAndFlush();
        // GL work between frames (textures, fonts) meets the usual clip origin.
        NativeGl.SetClipOrigin(upperLeft: false);
        lock (gate)
        {
            handedOver[next] = true;
            unswapped++;
            var plate = screen.Asked;
            toShow.Enqueue(new Job(next, made[next], pictures[next].Texture.Texture.Id, fence, frameWidth, frameHeight, plate, plate?.Texture.Texture.Id ?? 0));
            Monitor.PulseAll(gate);
        }
        next ^= 1;
    }

    /// <summary>
    /// Waits until every frame handed over is on the window, so that the window thread may draw the next one
    /// into the window and swap it itself. A frame that folds a cover is drawn so: its world and UI reach the
    /// screen as copies of rows, which a picture of the screen would make two shaded passes.
    /// </summary>
    public void Drain()
    {
        lock (gate)
        {
            while (unswapped > 0 && failure is null) Monitor.Wait(gate);
        }
        screen.Use(0);
    }

    /// <summary>Whether the thread has failed; frames then go to the window on the window thread again.</summary>
    public bool Failed
    {
        get
        {
            lock (gate) return failure is not null;
        }
    }

    /// <summary>Waits for the frames handed over to reach the window, and ends the thread; the window is the screen again.</summary>
    public void Stop()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        if (thread.IsAlive) thread.Join();
        screen.Use(0);
    }

    public void Dispose()
    {
        Stop();
        NativeGlx.Destroy(display, context);
        foreach (var picture in pictures) picture.Dispose();
    }

    private void Run()
    {
        var current = NativeGlx.MakeCurrent(display, drawable, context);
        lock (gate)
        {
            started = current;
            Monitor.PulseAll(gate);
        }
        if (!current) return;
        try
        {
            while (Take() is { } job) Show(job);
        }
        catch (Exception e)
        {
            lock (gate)
            {
                failure = e;
                Monitor.PulseAll(gate);
            }
        }
        finally
        {
            foreach (var framebuffer in framebuffers)
                if (framebuffer != 0) NativeGl.DeleteFramebuffer(framebuffer);
            if (plateFramebuffer != 0) NativeGl.DeleteFramebuffer(plateFramebuffer);
            NativeGlx.Release(display);
        }
    }

    /// <summary>The next frame to show; null once the thread is asked to stop and every frame handed over is shown.</summary>
    private Job? Take()
    {
        lock (gate)
        {
            while (toShow.Count == 0 && !stopping) Monitor.Wait(gate);
            return toShow.Count > 0 ? toShow.Dequeue() : null;
        }
    }

    private void Show(Job job)
    {
        var done = NativeGl.Wait(job.Fence, FenceWait);
        NativeGl.DeleteFence(job.Fence);
        if (!done) throw new InvalidOperationException("A frame's fence was not signalled in time");
        if (framebuffersMade[job.Picture] != job.Made)
        {
            if (framebuffers[job.Picture] != 0) NativeGl.DeleteFramebuffer(framebuffers[job.Picture]);
            framebuffers[job.Picture] = NativeGl.FramebufferOf(job.Texture);
            framebuffersMade[job.Picture] = job.Made;
        }
        var framebuffer = framebuffers[job.Picture];
        if (framebuffer == 0) throw new InvalidOperationException("The present thread could not read a frame's picture");
        // The picture's rows lie top first, as the window's do: GL counts the window's the other way round.
        NativeGl.CopyTurnedOver(framebuffer, 0, job.Width, job.Height);
        var laid = job.Plate is { } plate && LayPlate(plate, job.PlateTexture, framebuffer, job.Width, job.Height);
        // The picture is drawn into again two frames on: its copies must be done, on any driver.
        NativeGl.Finish();
        lock (gate)
        {
            handedOver[job.Picture] = false;
            holds[job.Picture] = laid ? job.Plate : null;
            Monitor.PulseAll(gate);
        }
        NativeGlx.SwapBuffers(display, drawable);
        lock (gate)
        {
            unswapped--;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// The frame's backdrop plate into its picture again, now that it is shown, for the frame drawn into it next.
    /// The framebuffer that reads the plate is kept while the frames ask for the same plate: a run asks for one.
    /// </summary>
    private bool LayPlate(BgraTarget plate, uint texture, uint picture, int width, int height)
    {
        if (!ReferenceEquals(plate, plateRead))
        {
            if (plateFramebuffer != 0) NativeGl.DeleteFramebuffer(plateFramebuffer);
            plateFramebuffer = NativeGl.FramebufferOf(texture);
            plateRead = plate;
        }
        if (plateFramebuffer == 0) return false;
        NativeGl.Copy(plateFramebuffer, picture, width, height);
        return true;
    }

    private readonly record struct Job(int Picture, int Made, uint Texture, IntPtr Fence, int Width, int Height, BgraTarget? Plate, uint PlateTexture);
}
