using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// The left button's presses and releases as Windows sends them to the game window: the window's procedure
/// is subclassed by one that notes the button messages and hands every message on, unchanged, to the
/// procedure it replaced (GLFW's), so raylib sees exactly what it saw before. Windows only, one window per
/// process: <see cref="Open"/> gives null elsewhere, and null with one log line when the window cannot be
/// subclassed. The procedure runs on the thread that owns the window, which is the one that polls raylib's
/// events and so the one that drains the watch; nothing here is touched from another thread.
/// </summary>
internal sealed unsafe partial class Win32ButtonWatch : IButtonWatch
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmLButtonDoubleClick = 0x0203;

    // The window's procedure is a static function, so it finds the watch here; it stays set as long as that
    // procedure can still be called, even after the watch is closed, so every message still reaches GLFW's.
    private static Win32ButtonWatch? installed;

    private readonly IntPtr window;
    private IntPtr previous;
    private bool closed;
    private bool pressed;
    private bool released;

    private Win32ButtonWatch(IntPtr window, IntPtr previous)
    {
        this.window = window;
        this.previous = previous;
    }

    private static IntPtr Procedure => (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, IntPtr, IntPtr, IntPtr>)&WindowProcedure;

    /// <summary>A watch on raylib's window, which must be open; null off Windows or where it cannot be had.</summary>
    public static Win32ButtonWatch? Open()
    {
        if (!OperatingSystem.IsWindows() || !Environment.Is64BitProcess || installed is not null)
        {
            return null;
        }

        try
        {
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero)
            {
                Log.Warning("the window has no handle; quick clicks are read from the plain button poll");
                return null;
            }

            // The watch is in place before the procedure is, so the procedure always finds the one it hands on to.
            var watch = new Win32ButtonWatch(window, GetWindowLongPtrW(window, GwlpWndProc));
            installed = watch;
            var replaced = watch.previous == IntPtr.Zero ? IntPtr.Zero : SetWindowLongPtrW(window, GwlpWndProc, Procedure);
            if (replaced == IntPtr.Zero)
            {
                var error = Marshal.GetLastPInvokeError();
                installed = null;
                Log.Warning($"the window's procedure could not be replaced (error {error}); quick clicks are read from the plain button poll");
                return null;
            }

            watch.previous = replaced;
            Log.Debug("mouse buttons: the window's own messages are watched for clicks within one poll");
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"the window's procedure could not be replaced ({e.Message}); quick clicks are read from the plain button poll");
            return null;
        }
    }

    public (bool Pressed, bool Released) Drain()
    {
        var seen = (pressed, released);
        pressed = released = false;
        return seen;
    }

    /// <summary>Gives the window its own procedure back, unless another has been set over this one since.</summary>
    public void Dispose()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        if (GetWindowLongPtrW(window, GwlpWndProc) == Procedure && SetWindowLongPtrW(window, GwlpWndProc, previous) != IntPtr.Zero)
        {
            installed = null;
            Log.Debug("mouse buttons: the window has its own procedure back");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static IntPtr WindowProcedure(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam)
    {
        if (installed is not { } watch)
        {
            return DefWindowProcW(hwnd, message, wParam, lParam);
        }

        if (!watch.closed && hwnd == watch.window)
        {
            watch.pressed |= message is WmLButtonDown or WmLButtonDoubleClick;
            watch.released |= message == WmLButtonUp;
        }

        return CallWindowProcW(watch.previous, hwnd, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial IntPtr SetWindowLongPtrW(IntPtr hwnd, int index, IntPtr value);

    [LibraryImport("user32.dll")]
    private static partial IntPtr GetWindowLongPtrW(IntPtr hwnd, int index);

    [LibraryImport("user32.dll")]
    private static partial IntPtr CallWindowProcW(IntPtr previous, IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam);

    [LibraryImport("user32.dll")]
    private static partial IntPtr DefWindowProcW(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam);
}
