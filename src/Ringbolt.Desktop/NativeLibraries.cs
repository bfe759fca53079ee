using System.Reflection;
using System.Runtime.InteropServices;

namespace Ringbolt.Desktop;

/// <summary>
/// The native libraries the game cannot start without, looked for before anything uses them, so that a build
/// missing one stops with one readable line instead of an unhandled load failure.
/// </summary>
public static class NativeLibraries
{
    /// <summary>True when every one loads; otherwise <paramref name="problem"/> names the first missing one.</summary>
    public static bool Present(out string problem)
    {
        problem = "";
        foreach (var (name, assembly) in new (string, Assembly)[]
                 {
                     ("raylib", typeof(Raylib_cs.Raylib).Assembly),
                     ("e_sqlite3", typeof(SQLitePCL.SQLite3Provider_e_sqlite3).Assembly),
                 })
        {
            if (NativeLibrary.TryLoad(name, assembly, null, out _)) continue;
            problem = Missing(name);
            return false;
        }
        return true;
    }

    /// <summary>The one line said for a native library that would not load.</summary>
    public static string Missing(string name) =>
        $"the native library {name} could not be loaded: it ships beside the program (build with ./ringbolt or scripts/publish)";
}
