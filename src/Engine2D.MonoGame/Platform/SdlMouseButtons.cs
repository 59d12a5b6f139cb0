using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine2D.MonoGame;

/// <summary>
/// Left-button presses and releases as SDL reports them, between two polls. MonoGame only tells the button's state
/// at the moment it is polled, so a click quicker than a frame would be lost; this watches SDL's event queue (the
/// library MonoGame already loaded) and keeps every change with its window position. Where SDL cannot be reached
/// it stays off and polling alone is used.
/// </summary>
public static unsafe class SdlMouseButtons
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    private static readonly object Gate = new();
    private static readonly List<ButtonEvent> Pending = new();
    private static bool started;

    /// <summary>Whether SDL's events are being watched.</summary>
    public static bool IsWatching { get; private set; }

    /// <summary>Starts watching (once per process); false when SDL's event watch is not available.</summary>
    public static bool TryStart()
    {
        if (started)
        {
            return IsWatching;
        }

        started = true;
        if (SdlLibrary.TryGetExport("SDL_AddEventWatch", out var add))
        {
            var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)add;
            addWatch(&OnEvent, IntPtr.Zero);
            IsWatching = true;
            return true;
        }

        Log.Warning("Input: SDL's event watch is not available; clicks shorter than a frame may be missed.");
        return false;
    }

    /// <summary>Moves the changes seen since the last call into <paramref name="into"/> (cleared first), in order.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        into.Clear();
        lock (Gate)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userData, byte* e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var type = *(uint*)e;
        if ((type == MouseButtonDown || type == MouseButtonUp) && e[16] == LeftButton)
        {
            var ev = new ButtonEvent(type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24));
            lock (Gate)
            {
                if (Pending.Count < 256)
                {
                    Pending.Add(ev);
                }
            }
        }

        return 1;
    }
}

/// <summary>The SDL library MonoGame loaded, for the few calls MonoGame does not offer.</summary>
public static unsafe class SdlLibrary
{
    private static IntPtr handle;
    private static bool tried;

    /// <summary>An exported function of SDL, if SDL can be reached.</summary>
    public static bool TryGetExport(string name, out IntPtr address)
    {
        address = IntPtr.Zero;
        if (!tried)
        {
            tried = true;
            foreach (var candidate in LibraryNames())
            {
                if (NativeLibrary.TryLoad(candidate, out handle))
                {
                    break;
                }
            }
        }

        return handle != IntPtr.Zero && NativeLibrary.TryGetExport(handle, name, out address);
    }

    /// <summary>The diagonal dots per inch of a display, or null when SDL cannot tell.</summary>
    public static float? DisplayDpi(int display = 0)
    {
        if (!TryGetExport("SDL_GetDisplayDPI", out var f))
        {
            return null;
        }

        float diagonal = 0, horizontal = 0, vertical = 0;
        var getDpi = (delegate* unmanaged[Cdecl]<int, float*, float*, float*, int>)f;
        return getDpi(display, &diagonal, &horizontal, &vertical) == 0 && diagonal > 0 ? diagonal : null;
    }

    private static IEnumerable<string> LibraryNames()
    {
        // MonoGame loaded SDL from its runtimes folder; asking by the same name finds the loaded library.
        var rid = RuntimeInformation.RuntimeIdentifier;
        if (OperatingSystem.IsWindows())
        {
            yield return "SDL2.dll";
            yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", "SDL2.dll");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "libSDL2-2.0.0.dylib";
            yield return Path.Combine(AppContext.BaseDirectory, "runtimes", "osx", "native", "libSDL2-2.0.0.dylib");
        }
        else
        {
            yield return "libSDL2-2.0.so.0";
            yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", "libSDL2-2.0.so.0");
            yield return Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0");
        }
    }

}

/// <summary>A change of the left button: pressed or released, at a window position (window units, origin top left).</summary>
public readonly record struct ButtonEvent(bool Down, int X, int Y);
