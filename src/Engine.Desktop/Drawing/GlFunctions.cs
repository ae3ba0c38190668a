using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

/// <summary>
/// The OpenGL functions the window needs beyond what the window library wraps, taken from the library's
/// own GL loader (it keeps each function in a pointer variable named "glad_glName"), so they are the
/// functions of the context the library made. Main thread only, with a window open.
/// </summary>
internal static unsafe class GlFunctions
{
    public const uint VertexShader = 0x8B31;
    public const uint FragmentShader = 0x8B30;
    public const uint CompileStatus = 0x8B81;
    public const uint InfoLogLength = 0x8B84;
    public const uint DepthBufferBit = 0x00000100;
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;

    // Depth functions.
    public const uint Never = 0x0200, Less = 0x0201, Equal = 0x0202, LessEqual = 0x0203, Greater = 0x0204, NotEqual = 0x0205, GreaterEqual = 0x0206, Always = 0x0207;

    // The addresses of the loader's pointer variables, found once; the pointers in them are read at
    // each call, because the loader fills them again for every window the library opens (a pointer kept
    // from an earlier window may point into a driver that has gone).
    private static bool s_found;
    private static IntPtr s_clear, s_createShader, s_shaderSource, s_compileShader, s_getShaderiv, s_getShaderInfoLog,
        s_deleteShader, s_depthFunc, s_uniformMatrix4fv, s_uniform1fv, s_uniform4fv, s_uniform1i, s_drawElements, s_drawElementsInstanced;

    /// <summary>Whether every function is there (false without an open window, or with a library that keeps no such pointers).</summary>
    public static bool Usable
    {
        get
        {
            Find();
            return s_found && Fn(s_clear) != null && Fn(s_createShader) != null && Fn(s_shaderSource) != null && Fn(s_compileShader) != null
                && Fn(s_getShaderiv) != null && Fn(s_getShaderInfoLog) != null && Fn(s_deleteShader) != null && Fn(s_depthFunc) != null
                && Fn(s_uniformMatrix4fv) != null && Fn(s_uniform1fv) != null && Fn(s_uniform4fv) != null && Fn(s_uniform1i) != null;
        }
    }

    private static void* Fn(IntPtr slot) => slot == IntPtr.Zero ? null : *(void**)slot;

    private static void Find()
    {
        if (s_found) return;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib)) return;
        IntPtr Slot(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out IntPtr slot) ? slot : IntPtr.Zero;
        s_clear = Slot("glClear");
        s_createShader = Slot("glCreateShader");
        s_shaderSource = Slot("glShaderSource");
        s_compileShader = Slot("glCompileShader");
        s_getShaderiv = Slot("glGetShaderiv");
        s_getShaderInfoLog = Slot("glGetShaderInfoLog");
        s_deleteShader = Slot("glDeleteShader");
        s_depthFunc = Slot("glDepthFunc");
        s_uniformMatrix4fv = Slot("glUniformMatrix4fv");
        s_uniform1fv = Slot("glUniform1fv");
        s_uniform4fv = Slot("glUniform4fv");
        s_uniform1i = Slot("glUniform1i");
        s_drawElements = Slot("glDrawElements");
        s_drawElementsInstanced = Slot("glDrawElementsInstanced");
        s_found = true;
    }

    /// <summary>Clears the depth buffer alone (the window library clears it only with the colour); what is queued draws first.</summary>
    public static void ClearDepth()
    {
        Find();
        var clear = (delegate* unmanaged<uint, void>)Fn(s_clear);
        if (clear == null) return;
        Rlgl.DrawRenderBatchActive();
        clear(DepthBufferBit);
    }

    /// <summary>Compiles one stage; gives its id, or 0 with the compiler's log.</summary>
    public static uint CompileStage(uint type, string source, out string log)
    {
        log = "";
        if (!Usable) throw new InvalidOperationException("the GL functions are not loaded (no window?)");
        uint id = ((delegate* unmanaged<uint, uint>)Fn(s_createShader))(type);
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
            ((delegate* unmanaged<uint, int, byte**, int*, void>)Fn(s_shaderSource))(id, 1, &one, &length);
        }
        ((delegate* unmanaged<uint, void>)Fn(s_compileShader))(id);
        int ok = 0;
        var getShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Fn(s_getShaderiv);
        getShaderiv(id, CompileStatus, &ok);
        if (ok != 0) return id;
        int size = 0;
        getShaderiv(id, InfoLogLength, &size);
        if (size > 1)
        {
            var buffer = new byte[size];
            int written = 0;
            fixed (byte* b = buffer) ((delegate* unmanaged<uint, int, int*, byte*, void>)Fn(s_getShaderInfoLog))(id, size, &written, b);
            log = System.Text.Encoding.UTF8.GetString(buffer, 0, Math.Clamp(written, 0, size));
        }
        DeleteStage(id);
        return 0;
    }

    public static void DeleteStage(uint id)
    {
        if (id != 0 && Usable) ((delegate* unmanaged<uint, void>)Fn(s_deleteShader))(id);
    }

    public static void DepthFunc(uint func)
    {
        if (Usable) ((delegate* unmanaged<uint, void>)Fn(s_depthFunc))(func);
    }

    /// <summary>Engine (row-vector) matrices, uploaded as they lie in memory: GLSL reads each as the column-vector form of the same transform.</summary>
    public static void UniformMatrices(int location, ReadOnlySpan<Matrix4x4> matrices)
    {
        if (!Usable || matrices.IsEmpty) return;
        fixed (Matrix4x4* p = matrices) ((delegate* unmanaged<int, int, byte, float*, void>)Fn(s_uniformMatrix4fv))(location, matrices.Length, 0, (float*)p);
    }

    public static void UniformFloats(int location, ReadOnlySpan<float> values)
    {
        if (!Usable || values.IsEmpty) return;
        fixed (float* p = values) ((delegate* unmanaged<int, int, float*, void>)Fn(s_uniform1fv))(location, values.Length, p);
    }

    public static void UniformVectors(int location, ReadOnlySpan<Vector4> values)
    {
        if (!Usable || values.IsEmpty) return;
        fixed (Vector4* p = values) ((delegate* unmanaged<int, int, float*, void>)Fn(s_uniform4fv))(location, values.Length, (float*)p);
    }

    /// <summary>Whether 32-bit element draws are there (the library's own element draws take 16-bit indices).</summary>
    public static bool CanDrawElements
    {
        get
        {
            Find();
            return s_found && Fn(s_drawElements) != null && Fn(s_drawElementsInstanced) != null;
        }
    }

    /// <summary>
    /// Draws triangles of the bound vertex array's 32-bit element buffer, from the index
    /// <paramref name="first"/>, once or (with more than one instance) instanced.
    /// </summary>
    public static void DrawTriangles(int first, int count, int instances)
    {
        if (!CanDrawElements || count <= 0 || instances <= 0) return;
        var offset = (void*)((nint)first * sizeof(int));
        if (instances == 1) ((delegate* unmanaged<uint, int, uint, void*, void>)Fn(s_drawElements))(Triangles, count, UnsignedInt, offset);
        else ((delegate* unmanaged<uint, int, uint, void*, int, void>)Fn(s_drawElementsInstanced))(Triangles, count, UnsignedInt, offset, instances);
    }

    public static void UniformInt(int location, int value)
    {
        if (Usable) ((delegate* unmanaged<int, int, void>)Fn(s_uniform1i))(location, value);
    }
}
