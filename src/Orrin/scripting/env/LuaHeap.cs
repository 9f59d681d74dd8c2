using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orrin;

/// <summary>
/// The allocator of a Lua state, with a cap: an allocation that would pass it fails, which Lua
/// reports as its "not enough memory" error after a full collection. Lives in native memory,
/// because Lua calls it while managed code is not running.
/// </summary>
/// <remarks>Lua calls its allocator for every object it makes and frees, so the allocator is the C
/// one of native/orrin_luaheap.c, built beside the assembly: a managed allocator pays a runtime
/// transition per call, which costs allocation-heavy scripts a sixth of their speed. The managed
/// one below does the same work where the C one was not built. Both read this record's layout.</remarks>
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
        NativeHelper.Allocator != null ? NativeHelper.Allocator : ManagedAllocator;

    /// <summary>Whether states get the C allocator.</summary>
    public static bool IsNative => NativeHelper.Allocator != null;

    internal static delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> ManagedAllocator => &Allocate;

    // Process-wide by nature: the helper library is loaded once per process.
    private static class NativeHelper
    {
        public static readonly delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Allocator = Load();

        private static delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Load()
        {
            if (!NativeLibrary.TryLoad("orrin_luaheap", typeof(LuaHeap).Assembly, DllImportSearchPath.AssemblyDirectory, out IntPtr lib)) return null;
            return NativeLibrary.TryGetExport(lib, "orrin_luaheap_alloc", out IntPtr f)
                ? (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)f
                : null;
        }
    }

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
