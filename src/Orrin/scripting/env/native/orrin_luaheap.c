/* The allocator of a Lua state with a cap, in C: Lua calls it for every object it makes or frees,
   and a call into managed code costs a runtime transition each time. The record is LuaHeap's
   (LuaHeap.cs): bytes in use, then the cap. Only the thread that runs the state calls it. */
#include <stdlib.h>

typedef struct { long used; long cap; } orrin_luaheap;

__attribute__((visibility("default")))
void *orrin_luaheap_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    orrin_luaheap *heap = ud;
    /* Without a block, osize tells the kind of object, not a size. */
    long old = ptr ? (long)osize : 0;
    if (nsize == 0) {
        free(ptr);
        heap->used -= old;
        return NULL;
    }
    long grow = (long)nsize - old;
    if (grow > 0 && heap->used + grow > heap->cap) return NULL;
    void *block = realloc(ptr, nsize);
    if (!block) return NULL;
    heap->used += grow;
    return block;
}
