/*
 * Reaches OpenGL directly through raw function pointers, for the calls AntiAliasing makes itself.
 * Load gets a name-to-address lookup for the platform from Loader, casts each address to a typed
 * pointer and hands out an object only when no address is null, so callers invoke the fields
 * without checking them. The window's GL context must be current before Load and during every
 * later call, since the driver acts on whichever context the calling thread holds.
 */
using System.Runtime.InteropServices;

namespace Sweepshot.App.Rendering;

/// <summary>
/// The few OpenGL entry points raylib does not wrap: state queries and multisampled framebuffers. Looked up
/// in the system's GL library through its own loader (GL 3.0 functions are not exports everywhere); null
/// where a library or function is missing, so the caller falls back instead of failing.
/// </summary>
internal sealed unsafe class GlFunctions
{
    /// <summary>
    /// The driver sees only these numbers, so a wrong one still compiles and shows up only at run
    /// time.
    /// </summary>
    public const int Samples = 0x80A9;
    public const int MaxSamples = 0x8D57;
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int FramebufferComplete = 0x8CD5;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int Renderer = 0x1F01;

    /// <summary>
    /// Nothing checks these signatures against the driver: a wrong type or count corrupts the call.
    /// Enums and sizes are passed as int, object names as uint.
    /// </summary>
    public delegate* unmanaged<int, int*, void> GetIntegerv;
    public delegate* unmanaged<int, byte*> GetString;
    public delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public delegate* unmanaged<int, uint, void> BindFramebuffer;
    public delegate* unmanaged<int, int> CheckFramebufferStatus;
    public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public delegate* unmanaged<int, uint, void> BindRenderbuffer;
    /// <summary>
    /// Arguments: target, samples, internal format, width, height.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    /// <summary>
    /// Source corners x0, y0, x1, y1, then the destination's four, then buffer mask and filter.
    /// These are corners, not sizes: AntiAliasing.End passes area.X + _width, not _width.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;

    private GlFunctions() { }

    /// <summary>The functions of the current context, or null when any is missing.</summary>
    public static GlFunctions? Load()
    {
        Func<string, IntPtr>? find = Loader();
        if (find is null) return null;
        var gl = new GlFunctions
        {
            GetIntegerv = (delegate* unmanaged<int, int*, void>)find("glGetIntegerv"),
            GetString = (delegate* unmanaged<int, byte*>)find("glGetString"),
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)find("glGenFramebuffers"),
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)find("glDeleteFramebuffers"),
            BindFramebuffer = (delegate* unmanaged<int, uint, void>)find("glBindFramebuffer"),
            CheckFramebufferStatus = (delegate* unmanaged<int, int>)find("glCheckFramebufferStatus"),
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)find("glGenRenderbuffers"),
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)find("glDeleteRenderbuffers"),
            BindRenderbuffer = (delegate* unmanaged<int, uint, void>)find("glBindRenderbuffer"),
            RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)find("glRenderbufferStorageMultisample"),
            FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)find("glFramebufferRenderbuffer"),
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)find("glBlitFramebuffer"),
        };
        // One missing function rejects the whole set, because calling a null pointer would crash
        // the process. An address alone does not prove that the context supports the function, so
        // AntiAliasing also builds a small trial target.
        bool complete = gl.GetIntegerv != null && gl.GetString != null && gl.GenFramebuffers != null && gl.DeleteFramebuffers != null && gl.BindFramebuffer != null
            && gl.CheckFramebufferStatus != null && gl.GenRenderbuffers != null && gl.DeleteRenderbuffers != null && gl.BindRenderbuffer != null
            && gl.RenderbufferStorageMultisample != null && gl.FramebufferRenderbuffer != null && gl.BlitFramebuffer != null;
        return complete ? gl : null;
    }

    public int Get(int name)
    {
        // GL writes nothing for a name it rejects, so the result is then 0, which AntiAliasing
        // reads as no multisampling. There is room for one int: use only names that yield a single
        // value.
        int value = 0;
        GetIntegerv(name, &value);
        return value;
    }

    /// <summary>
    /// The string belongs to GL: it is copied, not freed. A null answer becomes an empty string.
    /// </summary>
    public string Text(int name) => Marshal.PtrToStringAnsi((IntPtr)GetString(name)) ?? "";

    // The platform's way to a context's functions: glXGetProcAddress on X11, wglGetProcAddress (with the
    // library's own exports for GL 1.1) on Windows.
    private static Func<string, IntPtr>? Loader()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // The library handle stays open, as the addresses found point into code that must
            // remain loaded.
            if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out IntPtr proc)) return null;
            var get = (delegate* unmanaged<byte*, IntPtr>)proc;
            return name =>
            {
                IntPtr bytes = Marshal.StringToHGlobalAnsi(name);
                try { return get((byte*)bytes); }
                finally { Marshal.FreeHGlobal(bytes); }
            };
        }
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out IntPtr lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out IntPtr proc)) return null;
            var get = (delegate* unmanaged<byte*, IntPtr>)proc;
            return name =>
            {
                // Exports come first because wglGetProcAddress does not serve GL 1.1 functions:
                // glGetString is found here, while glGenFramebuffers falls through to the lookup
                // below.
                if (NativeLibrary.TryGetExport(lib, name, out IntPtr export)) return export;
                IntPtr bytes = Marshal.StringToHGlobalAnsi(name);
                try
                {
                    // A failure value turned into zero makes Load return null; kept as it is, it
                    // would pass the null check and crash when called.
                    IntPtr p = get((byte*)bytes);
                    // wglGetProcAddress answers some failures with small values instead of null.
                    return p is 0 or 1 or 2 or 3 or -1 ? IntPtr.Zero : p;
                }
                finally { Marshal.FreeHGlobal(bytes); }
            };
        }
        // On other systems Load gives null, and AntiAliasing then picks the edge filter unless it
        // is switched off.
        return null;
    }
}
