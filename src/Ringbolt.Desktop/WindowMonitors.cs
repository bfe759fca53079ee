using System.Runtime.InteropServices;
using Raylib_cs;
using Ringbolt.Desktop.Input;

namespace Ringbolt.Desktop;

/// <summary>
/// The monitors' work areas (what the desktop's panels and docks leave free), read from the window library linked
/// inside raylib (found in its symbol table, as <see cref="GlfwEventHook"/> does). Where those functions cannot be
/// found, each monitor's whole area as raylib reports it. Call with the window open.
/// </summary>
public static unsafe class WindowMonitors
{
    /// <summary>The work areas, the primary monitor's first.</summary>
    public static List<WindowRect> WorkAreas()
    {
        var areas = new List<WindowRect>();
        if (OperatingSystem.IsLinux() && TryWorkAreas(areas) && areas.Count > 0) return areas;
        areas.Clear();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) areas.Add(new WindowRect((int)at.X, (int)at.Y, w, h));
        }
        return areas;
    }

    static bool TryWorkAreas(List<WindowRect> areas)
    {
        try
        {
            if (!GlfwEventHook.FindLibrary(out string path, out nint handle)) return false;
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", "glfwGetMonitors", "glfwGetMonitorWorkarea");
            if (symbols.Count < 3) return false;
            nint bias = NativeLibrary.GetExport(handle, "GetWindowHandle") - (nint)symbols["GetWindowHandle"];
            var getMonitors = (delegate* unmanaged[Cdecl]<int*, nint*>)(bias + (nint)symbols["glfwGetMonitors"]);
            var getWorkarea = (delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)(bias + (nint)symbols["glfwGetMonitorWorkarea"]);
            int count = 0;
            nint* monitors = getMonitors(&count);
            for (int i = 0; i < count && monitors != null; i++)
            {
                int x = 0, y = 0, w = 0, h = 0;
                getWorkarea(monitors[i], &x, &y, &w, &h);
                if (w > 0 && h > 0) areas.Add(new WindowRect(x, y, w, h));
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or InvalidDataException)
        {
            return false;
        }
    }
}
