using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Mesa's GL thread: each GL call is queued and the driver's work for it (state checks, and on the software
/// rasteriser vertex shading, triangle setup and binning) runs on a thread of its own, not on the game's.
/// Read by Mesa when the first context is made, so this runs before the window opens; a value already in
/// the environment wins (<c>mesa_glthread=false</c> turns it off). Other drivers ignore it.
/// </summary>
internal static class GlThread
{
    public const string Variable = "mesa_glthread";

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "getenv")]
    static extern nint GetEnv(string name);

    /// <summary>Asks for the GL thread unless the environment already says; false where it cannot be asked.</summary>
    public static bool Request()
    {
        // The runtime's own environment copy does not reach native code: the C library's is read and set.
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (GetEnv(Variable) != 0) return false;
            // Mesa reports every option taken from the environment on stderr unless told to be silent; the
            // player did not set this one. Release builds of Mesa print nothing else for this setting.
            if (GetEnv("MESA_DEBUG") == 0) SetEnv("MESA_DEBUG", "silent", 0);
            return SetEnv(Variable, "true", 0) == 0;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
