using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

/// <summary>
/// The OpenGL functions the window needs beyond what the window library wraps, taken from the library's
/// own GL loader (it keeps each function in a pointer variable named "glad_glName"), so they are the
/// functions of the context the library made. Loaded once, after the window opened; main thread only.
/// </summary>
internal static unsafe class GlFunctions
{
    public const uint VertexShader = 0x8B31;
    public const uint FragmentShader = 0x8B30;
    public const uint CompileStatus = 0x8B81;
    public const uint InfoLogLength = 0x8B84;
    public const uint DepthBufferBit = 0x00000100;

    // Depth functions.
    public const uint Never = 0x0200, Less = 0x0201, Equal = 0x0202, LessEqual = 0x0203, Greater = 0x0204, NotEqual = 0x0205, GreaterEqual = 0x0206, Always = 0x0207;

    private static bool s_loaded;
    private static bool s_usable;

    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<uint, uint> s_createShader;
    private static delegate* unmanaged<uint, int, byte**, int*, void> s_shaderSource;
    private static delegate* unmanaged<uint, void> s_compileShader;
    private static delegate* unmanaged<uint, uint, int*, void> s_getShaderiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> s_getShaderInfoLog;
    private static delegate* unmanaged<uint, void> s_deleteShader;
    private static delegate* unmanaged<uint, void> s_depthFunc;
    private static delegate* unmanaged<int, int, byte, float*, void> s_uniformMatrix4fv;
    private static delegate* unmanaged<int, int, float*, void> s_uniform1fv;
    private static delegate* unmanaged<int, int, float*, void> s_uniform4fv;
    private static delegate* unmanaged<int, int, void> s_uniform1i;

    /// <summary>Whether every function was found (false without an open window, or with a library that keeps no such pointers).</summary>
    public static bool Usable
    {
        get
        {
            Load();
            return s_usable;
        }
    }

    private static void Load()
    {
        if (s_loaded) return;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib)) return;
        IntPtr Fn(string name) =>
            NativeLibrary.TryGetExport(lib, "glad_" + name, out IntPtr slot) ? Marshal.ReadIntPtr(slot) : IntPtr.Zero;
        IntPtr clear = Fn("glClear");
        // The pointers are filled when the context is made: before that there is nothing to keep.
        if (clear == IntPtr.Zero) return;
        s_clear = (delegate* unmanaged<uint, void>)clear;
        s_createShader = (delegate* unmanaged<uint, uint>)Fn("glCreateShader");
        s_shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Fn("glShaderSource");
        s_compileShader = (delegate* unmanaged<uint, void>)Fn("glCompileShader");
        s_getShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Fn("glGetShaderiv");
        s_getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Fn("glGetShaderInfoLog");
        s_deleteShader = (delegate* unmanaged<uint, void>)Fn("glDeleteShader");
        s_depthFunc = (delegate* unmanaged<uint, void>)Fn("glDepthFunc");
        s_uniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Fn("glUniformMatrix4fv");
        s_uniform1fv = (delegate* unmanaged<int, int, float*, void>)Fn("glUniform1fv");
        s_uniform4fv = (delegate* unmanaged<int, int, float*, void>)Fn("glUniform4fv");
        s_uniform1i = (delegate* unmanaged<int, int, void>)Fn("glUniform1i");
        s_usable = s_createShader != null && s_shaderSource != null && s_compileShader != null && s_getShaderiv != null
            && s_getShaderInfoLog != null && s_deleteShader != null && s_depthFunc != null && s_uniformMatrix4fv != null
            && s_uniform1fv != null && s_uniform4fv != null && s_uniform1i != null;
        s_loaded = true;
    }

    /// <summary>Clears the depth buffer alone (the window library clears it only with the colour); what is queued draws first.</summary>
    public static void ClearDepth()
    {
        Load();
        if (s_clear == null) return;
        Rlgl.DrawRenderBatchActive();
        s_clear(DepthBufferBit);
    }

    /// <summary>Compiles one stage; gives its id, or 0 with the compiler's log.</summary>
    public static uint CompileStage(uint type, string source, out string log)
    {
        log = "";
        if (!Usable) throw new InvalidOperationException("the GL functions are not loaded (no window?)");
        uint id = s_createShader(type);
        if (id == 0)
        {
            log = "the driver made no shader object";
            return 0;
        }
        byte[] text = System.Text.Encoding.UTF8.GetBytes(source);
        fixed (byte* p = text)
        {
            byte* one = p;
            int length = text.Length;
            s_shaderSource(id, 1, &one, &length);
        }
        s_compileShader(id);
        int ok = 0;
        s_getShaderiv(id, CompileStatus, &ok);
        if (ok != 0) return id;
        int size = 0;
        s_getShaderiv(id, InfoLogLength, &size);
        if (size > 1)
        {
            var buffer = new byte[size];
            int written = 0;
            fixed (byte* b = buffer) s_getShaderInfoLog(id, size, &written, b);
            log = System.Text.Encoding.UTF8.GetString(buffer, 0, Math.Clamp(written, 0, size));
        }
        s_deleteShader(id);
        return 0;
    }

    public static void DeleteStage(uint id)
    {
        if (id != 0 && Usable) s_deleteShader(id);
    }

    public static void DepthFunc(uint func)
    {
        if (Usable) s_depthFunc(func);
    }

    /// <summary>Engine (row-vector) matrices, uploaded as they lie in memory: GLSL reads each as the column-vector form of the same transform.</summary>
    public static void UniformMatrices(int location, ReadOnlySpan<Matrix4x4> matrices)
    {
        if (!Usable || matrices.IsEmpty) return;
        fixed (Matrix4x4* p = matrices) s_uniformMatrix4fv(location, matrices.Length, 0, (float*)p);
    }

    public static void UniformFloats(int location, ReadOnlySpan<float> values)
    {
        if (!Usable || values.IsEmpty) return;
        fixed (float* p = values) s_uniform1fv(location, values.Length, p);
    }

    public static void UniformVectors(int location, ReadOnlySpan<Vector4> values)
    {
        if (!Usable || values.IsEmpty) return;
        fixed (Vector4* p = values) s_uniform4fv(location, values.Length, (float*)p);
    }

    public static void UniformInt(int location, int value)
    {
        if (Usable) s_uniform1i(location, value);
    }
}
