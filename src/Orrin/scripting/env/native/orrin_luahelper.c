/* What Lua calls most and cannot afford a trip into managed code for: the allocator of a state
   with a cap, and the usual case of setmetatable. Built with gcc at build time (Orrin.csproj). */
#include <stdint.h>
#include <stdlib.h>

/* The heap record is LuaHeap's (LuaHeap.cs): bytes in use, then the cap. Only the thread that
   runs the state calls the allocator. */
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

/* setmetatable's usual case at the library's own cost: a table without a metatable gets one
   without __gc. Every other case, the errors included, goes to the Lua function of upvalue 1
   (the prelude's, which lets finalizers run budgeted); upvalue 2 is the string "__gc". The Lua
   API comes from the library the client loaded, handed over by orrin_lua_bind. */
typedef struct lua_State lua_State;

#define ORRIN_LUA_TNIL 0
#define ORRIN_LUA_TTABLE 5
#define ORRIN_LUA_MULTRET (-1)
#define ORRIN_LUA_UPVALUE(i) (-1001000 - (i))

static struct {
    int (*gettop)(lua_State *L);
    void (*settop)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    int (*getmetatable)(lua_State *L, int idx);
    int (*setmetatable)(lua_State *L, int idx);
    void (*pushvalue)(lua_State *L, int idx);
    int (*rawget)(lua_State *L, int idx);
    void (*rotate)(lua_State *L, int idx, int n);
    void (*callk)(lua_State *L, int nargs, int nresults, intptr_t ctx, void *k);
} api;

__attribute__((visibility("default")))
void orrin_lua_bind(void *const *fns)
{
    void **slots = (void **)&api;
    for (unsigned i = 0; i < sizeof api / sizeof(void *); i++) slots[i] = fns[i];
}

__attribute__((visibility("default")))
int orrin_lua_setmetatable(lua_State *L)
{
    int n = api.gettop(L);
    if (n == 2 && api.type(L, 1) == ORRIN_LUA_TTABLE && api.type(L, 2) == ORRIN_LUA_TTABLE && !api.getmetatable(L, 1)) {
        api.pushvalue(L, ORRIN_LUA_UPVALUE(2));
        int gc = api.rawget(L, 2);
        api.settop(L, 2);
        if (gc == ORRIN_LUA_TNIL) {
            api.setmetatable(L, 1);
            return 1;
        }
    }
    api.settop(L, n);
    api.pushvalue(L, ORRIN_LUA_UPVALUE(1));
    api.rotate(L, 1, 1);
    api.callk(L, n, ORRIN_LUA_MULTRET, 0, NULL);
    return api.gettop(L);
}
