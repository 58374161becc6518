using System.Runtime.InteropServices;

namespace CityCab.Desktop;

/// <summary>
/// Tells before the window is asked for whether there is a display to open it on: without one the window
/// library only warns and then takes the process down.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can be tried, else why not, to follow "No display could be opened".</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library's build speaks X (a Wayland session's own X server sets DISPLAY too).
        if (string.IsNullOrEmpty(display)) return "DISPLAY is unset";
        return OpensX(display) ? null : $"DISPLAY is '{display}'";
    }

    /// <summary>Whether the X display answers; true when the X library itself is missing (the window library then says why).</summary>
    private static bool OpensX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = XOpenDisplay(open, name);
                if (connection == 0) return false;
                _ = XCloseDisplay(close, connection);
                return true;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    private static unsafe nint XOpenDisplay(nint fn, nint name) => ((delegate* unmanaged<nint, nint>)fn)(name);

    private static unsafe int XCloseDisplay(nint fn, nint display) => ((delegate* unmanaged<nint, int>)fn)(display);
}
