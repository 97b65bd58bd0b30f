using System.Numerics;
using System.Runtime.InteropServices;

namespace Kite.Lua.Binding;

/// <summary>
/// Reads and writes of math-typed members that LuaJIT's compiled code calls through its FFI, without leaving the
/// trace: a member called as a Lua C function ends the trace at the call, and the table built after a read could
/// then not be compiled at all (a trace that begins after the call cannot return through the member lookup). A
/// read gets the object's block and a buffer of four floats, which the prelude makes the table from; a write gets
/// the block and the numbers, so a table made just to be assigned need not exist at all. Anything unusual (not our
/// object, a destroyed one, an exception) answers 1, and the prelude makes the ordinary call, which raises what it
/// has to.
/// </summary>
internal static unsafe class MathEntries
{
    public static nint ReadEntry => (nint)(delegate* unmanaged<int, byte*, float*, int>)&Read;

    public static nint WriteEntry => (nint)(delegate* unmanaged<int, byte*, float, float, float, float, int>)&Write;

    [UnmanagedCallersOnly]
    static int Read(int slot, byte* payload, float* into)
    {
        if (Dispatcher.At(slot) is not MathMember m) return 1;
        try
        {
            return m.Read(payload, into) ? 0 : 1;
        }
        catch (Exception)
        {
            return 1;
        }
    }

    [UnmanagedCallersOnly]
    static int Write(int slot, byte* payload, float x, float y, float z, float w)
    {
        if (Dispatcher.At(slot) is not MathMember m) return 1;
        try
        {
            return m.Write(payload, new Vector4(x, y, z, w)) ? 0 : 1;
        }
        catch (Exception)
        {
            return 1;
        }
    }
}
