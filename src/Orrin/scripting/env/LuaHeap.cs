using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orrin;

/// <summary>
/// The allocator of a Lua state, with a cap: an allocation that would pass it fails, which Lua
/// reports as its "not enough memory" error after a full collection. Lives in native memory,
/// because Lua calls it while managed code is not running.
/// </summary>
/// <remarks>Lua calls its allocator for every object it makes and frees, so the allocator is the C
/// one of <see cref="LuaNativeHelper"/>: a managed one pays a runtime transition per call, which
/// costs allocation-heavy scripts about a sixth of their speed. The managed one below does the
/// same work where the helper was not built. Both read this record's layout.</remarks>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaHeap
{
    public long Used;
    public long Cap;

    public static LuaHeap* Create(long cap)
    {
        var heap = (LuaHeap*)NativeMemory.Alloc((nuint)sizeof(LuaHeap));
        heap->Used = 0;
        heap->Cap = cap;
        return heap;
    }

    /// <summary>Frees the heap record; only after the state that uses it is closed.</summary>
    public static void Free(LuaHeap* heap) => NativeMemory.Free(heap);

    /// <summary>The allocator new states get: the C one when it was built, else the managed one.</summary>
    public static delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Allocator =>
        LuaNativeHelper.Allocator != null ? LuaNativeHelper.Allocator : ManagedAllocator;

    /// <summary>Whether states get the C allocator.</summary>
    public static bool IsNative => LuaNativeHelper.Allocator != null;

    /// <summary>The managed allocator, the one states get where the helper was not built.</summary>
    internal static delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> ManagedAllocator => &Allocate;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var heap = (LuaHeap*)ud;
        // Without a block, osize tells the kind of object, not a size.
        long old = ptr is null ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            heap->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && heap->Used + grow > heap->Cap) return null;
        void* block = NativeMemory.Realloc(ptr, nsize);
        if (block is null) return null;
        heap->Used += grow;
        return block;
    }
}
