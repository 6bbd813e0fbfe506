using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Chains the window library's mouse-button and key callbacks so that every press and release reaches
/// an <see cref="Engine.Input.InputEventQueue"/> in order. raylib itself only keeps the latest state of
/// each button, so a click whose press and release arrive between two frames never shows there.
/// raylib links GLFW in without exporting it; on Linux the library's own symbol table names the GLFW
/// functions, and their loaded addresses follow from an exported raylib function. Where that is not
/// available the caller keeps reading states once a frame.
/// </summary>
internal static unsafe class GlfwEventHook
{
    const int GlfwRelease = 0, GlfwPress = 1;

    static Engine.Input.InputEventQueue? _queue;
    static IReadOnlyDictionary<int, Engine.Input.KeyCode>? _keyMap;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previousMouse;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _previousKey;

    /// <summary>Routes the window's button and key events into <paramref name="queue"/>; false (with the reason) when it cannot.</summary>
    public static bool TryAttach(Engine.Input.InputEventQueue queue, IReadOnlyDictionary<int, Engine.Input.KeyCode> keyMap, out string reason)
    {
        reason = "";
        if (_queue is not null)
        {
            _queue = queue;
            _keyMap = keyMap;
            return true;
        }
        if (!OperatingSystem.IsLinux())
        {
            reason = "only wired for Linux builds of raylib";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib) ||
                !NativeLibrary.TryGetExport(lib, nameof(RL.InitWindow), out var initWindow))
            {
                reason = "the raylib library was not found";
                return false;
            }
            if (dladdr(initWindow, out var info) == 0 || info.fname == IntPtr.Zero)
            {
                reason = "the raylib library's file could not be located";
                return false;
            }
            var file = Marshal.PtrToStringUTF8(info.fname)!;
            var symbols = ElfSymbols.Read(file, nameof(RL.InitWindow), "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (symbols.Count < 4)
            {
                reason = "the raylib library names no GLFW functions";
                return false;
            }
            // The symbol table must describe the library that is loaded, or the addresses mean nothing.
            if (info.fbase + (nint)symbols[nameof(RL.InitWindow)] != initWindow)
            {
                reason = "the raylib library on disk does not match the loaded one";
                return false;
            }
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)(info.fbase + (nint)symbols["glfwGetCurrentContext"]);
            var setMouse = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)
                (info.fbase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)
                (info.fbase + (nint)symbols["glfwSetKeyCallback"]);
            var window = getContext();
            if (window == IntPtr.Zero)
            {
                reason = "no window is open";
                return false;
            }
            _queue = queue;
            _keyMap = keyMap;
            _previousMouse = setMouse(window, &OnMouseButton);
            _previousKey = setKey(window, &OnKey);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            reason = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // raylib's own handler first, so its state stays what it expects.
        if (_previousMouse != null) _previousMouse(window, button, action, mods);
        if (action is not (GlfwPress or GlfwRelease)) return;
        try
        {
            var p = RL.GetMousePosition();
            _queue?.Button(button, action == GlfwPress, new System.Numerics.Vector2(p.X, RL.GetScreenHeight() - p.Y));
        }
        catch (Exception e)
        {
            // Nothing may unwind into the native caller.
            Debug.LogException(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (_previousKey != null) _previousKey(window, key, scancode, action, mods);
        // Auto-repeat is neither a new press nor a release.
        if (action is not (GlfwPress or GlfwRelease)) return;
        try
        {
            if (_keyMap is not null && _keyMap.TryGetValue(key, out var k)) _queue?.Key(k, action == GlfwPress);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr fname;
        public IntPtr fbase;
        public IntPtr sname;
        public IntPtr saddr;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Reads the values of named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    const uint SectionSymbolTable = 2;
    const int SymbolSize = 24;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = U64(data, 0x28);
        int shentsize = U16(data, 0x3a), shnum = U16(data, 0x3c);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            long sh = checked((long)shoff + (long)s * shentsize);
            Check(data, sh, 64);
            if (U32(data, sh + 4) != SectionSymbolTable) continue;
            ulong symOff = U64(data, sh + 0x18), symSize = U64(data, sh + 0x20);
            int link = (int)U32(data, sh + 0x28);
            long strSh = checked((long)shoff + (long)link * shentsize);
            Check(data, strSh, 64);
            long strOff = (long)U64(data, strSh + 0x18), strSize = (long)U64(data, strSh + 0x20);
            Check(data, strOff, strSize);
            Check(data, (long)symOff, (long)symSize);
            for (long e = (long)symOff; e + SymbolSize <= (long)(symOff + symSize); e += SymbolSize)
            {
                uint nameAt = U32(data, e);
                ulong value = U64(data, e + 8);
                if (value == 0 || nameAt >= strSize) continue;
                var name = CString(data, strOff + nameAt, strOff + strSize);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    static void Check(byte[] data, long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length) throw new InvalidDataException("ELF section outside the file");
    }

    static string CString(byte[] data, long start, long end)
    {
        long i = start;
        while (i < end && data[i] != 0) i++;
        return Encoding.ASCII.GetString(data, (int)start, (int)(i - start));
    }

    static ushort U16(byte[] d, long o) => BitConverter.ToUInt16(d, (int)o);
    static uint U32(byte[] d, long o) => BitConverter.ToUInt32(d, (int)o);
    static ulong U64(byte[] d, long o) => BitConverter.ToUInt64(d, (int)o);
}
