using System.Diagnostics;
using System.Runtime.InteropServices;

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

    public void Dispose() => NativeLibrary.Free(library);
}
