using System.Diagnostics;
using System.Runtime.InteropServices;
using Voidbore.Bench.Render;

namespace Voidbore.Bench.Startup;

/// <summary>
/// The floor under the game's start: a Raylib window with the game's window flags opened, one cleared
/// frame drawn, and closed again, in this process, with the native library the host ships. Once per
/// process: opening again after a close now and then crashes inside the GL driver.
/// </summary>
public sealed class BareWindow : IDisposable
{
    private const int LogError = 5;
    private const uint ResizableAndVsync = 0x4 | 0x40;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rgba
    {
        public byte R, G, B, A;
    }

    private delegate void IntArg(int value);
    private delegate void UIntArg(uint value);
    private delegate void Open(int width, int height, [MarshalAs(UnmanagedType.LPUTF8Str)] string title);
    [return: MarshalAs(UnmanagedType.I1)] private delegate bool Query();
    private delegate void NoArgs();
    private delegate void Clear(Rgba color);

    private static bool opened;
    private readonly IntPtr library;
    private readonly IntArg setTraceLogLevel;
    private readonly UIntArg setConfigFlags;
    private readonly Open initWindow;
    private readonly Query isWindowReady;
    private readonly NoArgs beginDrawing;
    private readonly Clear clearBackground;
    private readonly NoArgs endDrawing;
    private readonly NoArgs closeWindow;
    private readonly IntArg setTargetFps;

    private BareWindow(IntPtr library)
    {
        this.library = library;
        T Get<T>(string name) where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(library, name));
        setTraceLogLevel = Get<IntArg>("SetTraceLogLevel");
        setConfigFlags = Get<UIntArg>("SetConfigFlags");
        initWindow = Get<Open>("InitWindow");
        isWindowReady = Get<Query>("IsWindowReady");
        beginDrawing = Get<NoArgs>("BeginDrawing");
        clearBackground = Get<Clear>("ClearBackground");
        endDrawing = Get<NoArgs>("EndDrawing");
        closeWindow = Get<NoArgs>("CloseWindow");
        setTargetFps = Get<IntArg>("SetTargetFPS");
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>Loads libraylib from next to the host; null (with the reason) when it is not there.</summary>
    public static BareWindow? TryLoad(string hostAssembly, string display, out string problem)
    {
        var native = Path.Combine(Path.GetDirectoryName(hostAssembly)!, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!OperatingSystem.IsLinux() || !File.Exists(native))
        {
            problem = $"no {native}";
            return null;
        }
        // GLFW reads the display from the C environment, which Environment.SetEnvironmentVariable does not reach.
        SetNativeEnvironment("DISPLAY", display, 1);
        problem = "";
        return new BareWindow(NativeLibrary.Load(native));
    }

    /// <summary>Milliseconds from the call to the end of the first drawn frame; the close is not counted. NaN after the first call.</summary>
    public double OpenDrawClose()
    {
        if (opened) return double.NaN;
        opened = true;
        var watch = Stopwatch.StartNew();
        setTraceLogLevel(LogError);
        setConfigFlags(ResizableAndVsync);
        initWindow(1280, 720, "bench");
        if (!isWindowReady()) return double.NaN;
        beginDrawing();
        clearBackground(new Rgba { A = 255 });
        endDrawing();
        var drawn = watch.Elapsed.TotalMilliseconds;
        closeWindow();
        return drawn;
    }

    /// <summary>
    /// Opens the window as the game does (vsync and 60 fps, or neither when <paramref name="uncapped"/>), clears
    /// <paramref name="frames"/> frames and closes it; each frame's wall, thread and process times, in seconds.
    /// </summary>
    public List<(double Wall, double Thread, double Process)>? ClearFrames(int frames, bool uncapped)
    {
        if (opened) return null;
        opened = true;
        setTraceLogLevel(LogError);
        setConfigFlags(uncapped ? ResizableAndVsync & ~0x40u : ResizableAndVsync);
        initWindow(1280, 720, "bench");
        if (!isWindowReady()) return null;
        setTargetFps(uncapped ? 0 : 60);
        var rows = new List<(double, double, double)>(frames);
        var last = CpuClock.Sample();
        for (var i = 0; i <= frames; i++)
        {
            beginDrawing();
            clearBackground(new Rgba { A = 255 });
            endDrawing();
            var now = CpuClock.Sample();
            if (i > 0) rows.Add((now.Wall - last.Wall, now.Thread - last.Thread, now.Process - last.Process));
            last = now;
        }
        closeWindow();
        return rows;
    }

    public void Dispose() => NativeLibrary.Free(library);
}
