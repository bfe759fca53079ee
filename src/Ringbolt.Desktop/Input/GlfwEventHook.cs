using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringbolt.Desktop.Input;

/// <summary>
/// Hears the window's mouse-button and key events as they arrive, not only the state once per frame, and notes
/// each mouse-button and key press and release (<see cref="MouseButtons"/>, <see cref="MouseReleases"/>,
/// <see cref="KeyReleases"/>; key presses raylib queues itself) and each key pressed together with Alt
/// (<see cref="AltKeys"/>: the state of Alt at the moment of a press is gone by the next frame when a quick Alt+Enter
/// comes and goes in one). The window library's own callbacks are kept and still called after ours, so everything
/// else it reports stays as it was.
/// <para>
/// The window library is linked inside the native raylib library and its functions are not exported; on Linux the
/// library ships with its symbol table, from which the "set callback" functions are found. Where they cannot be
/// found (another system, a stripped build) <see cref="Install"/> returns false and mouse and Alt keep the
/// once-per-frame state.
/// </para>
/// </summary>
public static unsafe class GlfwEventHook
{
    const int GlfwRelease = 0;
    const int GlfwPress = 1;
    const int GlfwModAlt = 0x4;
    const int MouseButtonCount = 8;

    public static EdgeLatch MouseButtons { get; } = new(MouseButtonCount);
    public static EdgeLatch MouseReleases { get; } = new(MouseButtonCount);
    public static EdgeLatch AltKeys { get; } = new(WindowSample.KeyCodes);
    public static EdgeLatch KeyReleases { get; } = new(WindowSample.KeyCodes);
    public static bool Installed { get; private set; }

    /// <summary>Mouse-button and key events heard so far (an idle wait ends when this moves).</summary>
    public static long ButtonAndKeyEvents => Volatile.Read(ref _buttonAndKeyEvents);
    static long _buttonAndKeyEvents;

    /// <summary>Times the window was uncovered and needs its picture again (a desktop without a compositor keeps none).</summary>
    public static long Exposures => Volatile.Read(ref _exposures);
    static long _exposures;

    static delegate* unmanaged[Cdecl]<double, void> _waitEventsTimeout;
    static delegate* unmanaged[Cdecl]<nint, void> _nextRefresh;
    static delegate* unmanaged[Cdecl]<void> _postEmptyEvent;
    static delegate* unmanaged[Cdecl]<int, byte*, int> _getGamepadState;

    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextMouse;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;

    /// <summary>Installs the callbacks on the open window; returns whether they are in place (see the summary).</summary>
    public static bool Install(out string problem)
    {
        problem = "";
        if (Installed) return true;
        if (!OperatingSystem.IsLinux())
        {
            problem = "event hook is Linux only";
            return false;
        }
        try
        {
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                problem = "no window";
                return false;
            }
            if (!FindLibrary(out string path, out nint handle))
            {
                problem = "raylib library not found among the loaded ones";
                return false;
            }
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback",
                "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwSetWindowRefreshCallback", "glfwGetGamepadState");
            if (!symbols.ContainsKey("GetWindowHandle") || !symbols.ContainsKey("glfwSetMouseButtonCallback") || !symbols.ContainsKey("glfwSetKeyCallback"))
            {
                problem = "the window library's callback setters are not in raylib's symbol table";
                return false;
            }
            nint bias = NativeLibrary.GetExport(handle, "GetWindowHandle") - (nint)symbols["GetWindowHandle"];
            var setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetKeyCallback"]);
            _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            _nextMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            if (symbols.TryGetValue("glfwWaitEventsTimeout", out ulong wait) && symbols.TryGetValue("glfwPostEmptyEvent", out ulong post))
            {
                _waitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)(bias + (nint)wait);
                _postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)(bias + (nint)post);
            }
            if (symbols.TryGetValue("glfwGetGamepadState", out ulong pad))
                _getGamepadState = (delegate* unmanaged[Cdecl]<int, byte*, int>)(bias + (nint)pad);
            if (symbols.TryGetValue("glfwSetWindowRefreshCallback", out ulong refresh))
            {
                var setRefresh = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)refresh);
                _nextRefresh = (delegate* unmanaged[Cdecl]<nint, void>)setRefresh(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
            }
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Whether <see cref="WaitEvents"/> can wait for the window's events (else it is not to be called).</summary>
    public static bool CanWait => _waitEventsTimeout != null;

    /// <summary>
    /// Waits until the window has an event or <paramref name="seconds"/> pass, then hands what arrived to the
    /// window library's callbacks, as raylib's own poll does but without starting a new frame of raylib's input:
    /// keys and buttons heard here read as this frame's, as if the last poll had taken that long. Main thread only.
    /// </summary>
    public static void WaitEvents(double seconds)
    {
        if (_waitEventsTimeout != null && seconds > 0) _waitEventsTimeout(seconds);
    }

    /// <summary>Whether <see cref="ReadPad"/> can read a pad itself.</summary>
    public static bool CanReadPad => _getGamepadState != null;

    /// <summary>
    /// Reads gamepad <paramref name="pad"/>'s buttons from the device now (see <see cref="PadButtons"/>), which the
    /// window library does only in its poll; false (and 0) when it cannot or no gamepad is there. Main thread only.
    /// </summary>
    public static bool ReadPad(int pad, out uint buttons)
    {
        buttons = 0;
        if (_getGamepadState == null) return false;
        // The window library's gamepad state: 15 buttons (a byte each), then six axes from byte 16.
        byte* state = stackalloc byte[40];
        if (_getGamepadState(pad, state) == 0) return false;
        buttons = PadButtons.Mask(new ReadOnlySpan<byte>(state, 15), new ReadOnlySpan<float>(state + 16, 6));
        return true;
    }

    /// <summary>Ends a <see cref="WaitEvents"/> from any thread (a stop signal).</summary>
    public static void Wake()
    {
        if (_postEmptyEvent != null) _postEmptyEvent();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRefresh(nint window)
    {
        Interlocked.Increment(ref _exposures);
        if (_nextRefresh != null) _nextRefresh(window);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        Interlocked.Increment(ref _buttonAndKeyEvents);
        if (action == GlfwPress) MouseButtons.NotePress(button);
        else if (action == GlfwRelease) MouseReleases.NotePress(button);
        if (_nextMouse != null) _nextMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Interlocked.Increment(ref _buttonAndKeyEvents);
        if (action == GlfwPress && (mods & GlfwModAlt) != 0) AltKeys.NotePress(key);
        else if (action == GlfwRelease) KeyReleases.NotePress(key);
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
    }

    /// <summary>The file and handle of the loaded raylib library (the one the bindings call).</summary>
    internal static bool FindLibrary(out string path, out nint handle)
    {
        path = "";
        handle = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string file = line[slash..];
            if (!Path.GetFileName(file).StartsWith("libraylib", StringComparison.Ordinal)) continue;
            path = file;
            return NativeLibrary.TryLoad(file, out handle);
        }
        return false;
    }
}

/// <summary>Reads named function symbols (their addresses as linked) from a 64-bit little-endian ELF file's tables.</summary>
public static class ElfSymbols
{
    const uint SymTab = 2;
    const uint DynSym = 11;

    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (int s = 0; s < shnum; s++)
        {
            var sh = Slice(elf, shoff + (ulong)(s * shentsize), 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != SymTab && type != DynSym) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum) continue;
            var strSh = Slice(elf, shoff + (ulong)(link * shentsize), 64);
            var strings = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]));
            var table = Slice(elf, offset, size);
            for (ulong at = 0; at + entsize <= size; at += entsize)
            {
                var sym = table[(int)at..];
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                foreach (var wanted in names)
                    if (!found.ContainsKey(wanted) && name.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(name) == wanted)
                        found[wanted] = value;
            }
        }
        return found;
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ulong offset, ulong length)
    {
        if (offset > (ulong)elf.Length || length > (ulong)elf.Length - offset) throw new InvalidDataException("ELF table out of the file");
        return elf.Slice((int)offset, (int)length);
    }
}
