/*
 * Binds a small set of OpenGL functions at run time and exposes them as thin static wrappers. Load
 * fills the shared function pointers, asking raylib's exported variables first and PlatformLoader
 * second, and a function neither one finds stays null. The Has properties turn those nulls into
 * feature checks, which callers must consult before using the matching wrappers, because most
 * wrappers call straight through their pointer. Like OpenGL itself, the wrappers act on whatever
 * is bound at that moment, so the order of bind calls matters.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not wrap (multisampled render buffers, blits, depth-only
/// targets, polygon offset). Pointers come from the loader raylib itself used, or from the
/// platform's GL library; when one is missing the feature that needs it stays off.
/// </summary>
internal static unsafe class GlExtensions
{
    public const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    public const uint GL_RENDERBUFFER = 0x8D41, GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00;
    public const uint GL_RGBA8 = 0x8058, GL_DEPTH_COMPONENT24 = 0x81A6;
    public const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x0100, GL_NEAREST = 0x2600, GL_NONE = 0;
    public const uint GL_FRAMEBUFFER_COMPLETE = 0x8CD5, GL_MAX_SAMPLES = 0x8D57;
    public const uint GL_POLYGON_OFFSET_FILL = 0x8037, GL_MULTISAMPLE = 0x809D;
    public const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;
    public const uint GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_COMPARE_MODE = 0x884C, GL_TEXTURE_COMPARE_FUNC = 0x884D;
    public const int GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_LEQUAL = 0x0203;

    static bool loaded;
    /// <summary>
    /// Each signature must match the native function's parameters exactly, as nothing checks a call
    /// through a raw pointer. A wrong one corrupts arguments instead of throwing.
    /// </summary>
    static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    static delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample;
    static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    static delegate* unmanaged<uint, uint, void> bindFramebuffer;
    static delegate* unmanaged<uint, uint> checkFramebufferStatus;
    static delegate* unmanaged<uint, void> drawBuffer;
    static delegate* unmanaged<uint, void> readBuffer;
    static delegate* unmanaged<uint, int*, void> getIntegerv;
    static delegate* unmanaged<uint, void> enable;
    static delegate* unmanaged<uint, void> disable;
    static delegate* unmanaged<float, float, void> polygonOffset;
    static delegate* unmanaged<uint, byte*> getString;
    static delegate* unmanaged<uint, uint, int, void> texParameteri;

    /// <summary>Multisampled targets and blits are there.</summary>
    public static bool HasMultisample => renderbufferStorageMultisample != null && blitFramebuffer != null
        && genRenderbuffers != null && bindRenderbuffer != null && framebufferRenderbuffer != null && bindFramebuffer != null
        && checkFramebufferStatus != null && deleteRenderbuffers != null;

    /// <summary>
    /// Binding belongs to the check because a blit copies between the framebuffers bound for
    /// reading and for drawing. This is a weaker demand than HasMultisample, so plain copies can
    /// work where multisampled buffers do not.
    /// </summary>
    public static bool HasBlit => blitFramebuffer != null && bindFramebuffer != null;

    public static bool HasDepthOnlyTargets => drawBuffer != null && readBuffer != null && texParameteri != null;

    /// <summary>
    /// Enable and Disable count too, since an offset has an effect only while its capability, such
    /// as GL_POLYGON_OFFSET_FILL, is switched on.
    /// </summary>
    public static bool HasPolygonOffset => polygonOffset != null && enable != null && disable != null;

    /// <summary>Looks the functions up; call once with the window's GL context current.</summary>
    public static void Load()
    {
        if (loaded) return;
        // Set before the lookups, so a later call returns at once even if some functions were not
        // found; there is no second try.
        loaded = true;
        var raylib = IntPtr.Zero;
        // Passing the binding's assembly lets the search look beside it for the native library. On
        // failure the handle stays zero and Find goes directly to the platform.
        try { NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out raylib); }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { raylib = IntPtr.Zero; }
        var platform = PlatformLoader.Open();
        IntPtr Find(string name)
        {
            // raylib keeps the pointers it loaded in exported variables on some platforms.
            if (raylib != IntPtr.Zero && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && slot != IntPtr.Zero)
            {
                // The export is the address of a variable holding the function pointer, not the
                // function, hence the one dereference. A variable that is still null falls through
                // to the platform lookup.
                var p = *(IntPtr*)slot;
                if (p != IntPtr.Zero) return p;
            }
            return platform.Find(name);
        }
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
        framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
        bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
        checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus");
        drawBuffer = (delegate* unmanaged<uint, void>)Find("glDrawBuffer");
        readBuffer = (delegate* unmanaged<uint, void>)Find("glReadBuffer");
        getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        enable = (delegate* unmanaged<uint, void>)Find("glEnable");
        disable = (delegate* unmanaged<uint, void>)Find("glDisable");
        polygonOffset = (delegate* unmanaged<float, float, void>)Find("glPolygonOffset");
        getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
        texParameteri = (delegate* unmanaged<uint, uint, int, void>)Find("glTexParameteri");
    }

    public static string GetString(uint name)
    {
        // Gives an empty string both when the function is missing and when GL returns null. The
        // text is copied, as the memory behind the pointer belongs to GL.
        if (getString == null) return "";
        var p = getString(name);
        return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    /// <summary>
    /// Ask only for names that yield a single value: GL writes as many integers as the name has,
    /// and there is room for one here. A missing function reads as 0, so GL_MAX_SAMPLES then
    /// reports no samples.
    /// </summary>
    public static int GetInteger(uint name)
    {
        if (getIntegerv == null) return 0;
        int v = 0;
        getIntegerv(name, &v);
        return v;
    }

    public static uint GenRenderbuffer() { uint id = 0; genRenderbuffers(1, &id); return id; }
    /// <summary>
    /// Id 0 means no renderbuffer, and skipping it also keeps the call harmless when the function
    /// was never found.
    /// </summary>
    public static void DeleteRenderbuffer(uint id) { if (id != 0) deleteRenderbuffers(1, &id); }
    public static void BindRenderbuffer(uint id) => bindRenderbuffer(GL_RENDERBUFFER, id);
    public static void RenderbufferStorageMultisample(int samples, uint format, int w, int h) => renderbufferStorageMultisample(GL_RENDERBUFFER, samples, format, w, h);
    /// <summary>
    /// Attaches to the framebuffer currently bound to GL_FRAMEBUFFER, so bind the target first and
    /// ask FramebufferComplete after the last attachment.
    /// </summary>
    public static void FramebufferRenderbuffer(uint attachment, uint rb) => framebufferRenderbuffer(GL_FRAMEBUFFER, attachment, GL_RENDERBUFFER, rb);
    public static void BindFramebuffer(uint target, uint fb) => bindFramebuffer(target, fb);
    public static bool FramebufferComplete() => checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
    /// <summary>
    /// Copies from the read framebuffer to the draw framebuffer, which must both be bound
    /// beforehand. Differing sizes scale by nearest pixel, but GL refuses to scale from a
    /// multisampled source, so there w, h must equal dw, dh.
    /// </summary>
    public static void BlitColor(int w, int h, int dw, int dh) => blitFramebuffer(0, 0, w, h, 0, 0, dw, dh, GL_COLOR_BUFFER_BIT, GL_NEAREST);
    /// <summary>A same-size copy of colour and depth (depth copies must not filter).</summary>
    public static void BlitColorAndDepth(int w, int h) => blitFramebuffer(0, 0, w, h, 0, 0, w, h, GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT, GL_NEAREST);
    public static void DrawBuffer(uint mode) => drawBuffer(mode);
    public static void ReadBuffer(uint mode) => readBuffer(mode);
    public static void Enable(uint cap) => enable(cap);
    public static void Disable(uint cap) => disable(cap);
    public static void PolygonOffset(float factor, float units) => polygonOffset(factor, units);
    /// <summary>Sets a parameter of the texture bound to unit 0's 2D target.</summary>
    public static void TexParameter(uint name, int value) => texParameteri(GL_TEXTURE_2D, name, value);

    /// <summary>The operating system's own way to find GL functions.</summary>
    readonly struct PlatformLoader
    {
        /// <summary>
        /// Zero in the default value that Open returns when no library loads; Find then answers
        /// zero for any name.
        /// </summary>
        readonly IntPtr lib;
        readonly delegate* unmanaged<byte*, IntPtr> getProc;

        PlatformLoader(IntPtr lib, delegate* unmanaged<byte*, IntPtr> getProc)
        {
            this.lib = lib;
            this.getProc = getProc;
        }

        public static PlatformLoader Open()
        {
            string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libGL.so" };
            // The first name that loads wins. Its handle is not released, because the function
            // pointers found through it are valid only while the library stays loaded.
            foreach (var n in names)
            {
                if (!NativeLibrary.TryLoad(n, out var h)) continue;
                delegate* unmanaged<byte*, IntPtr> gp = null;
                // A library without this export leaves gp null, and Find then relies on ordinary
                // exports alone.
                if (NativeLibrary.TryGetExport(h, OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB", out var f))
                    gp = (delegate* unmanaged<byte*, IntPtr>)f;
                return new PlatformLoader(h, gp);
            }
            return default;
        }

        public IntPtr Find(string name)
        {
            if (lib == IntPtr.Zero) return IntPtr.Zero;
            if (getProc != null)
            {
                // The native side expects a zero-terminated string, so "glEnable" is passed as 9
                // bytes. The array is pinned for the length of the call.
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes)
                {
                    var p = getProc(b);
                    // wglGetProcAddress answers 1, 2, 3 or -1 for "not here".
                    if (p != IntPtr.Zero && (nint)p is not (1 or 2 or 3 or -1)) return p;
                }
            }
            // Still needed when getProc exists: on Windows it does not return the oldest
            // functions, such as glEnable, which opengl32.dll exports directly.
            return NativeLibrary.TryGetExport(lib, name, out var e) ? e : IntPtr.Zero;
        }
    }
}
