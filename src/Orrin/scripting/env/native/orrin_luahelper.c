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

/* The usual cases of setmetatable and of the pattern functions, at the library's own cost. */
/* setmetatable's usual case: a table without a metatable gets one
   without __gc. Every other case, the errors included, goes to the Lua function of upvalue 1
   (the prelude's, which lets finalizers run budgeted); upvalue 2 is the string "__gc". The Lua
   API comes from the library the client loaded, handed over by orrin_lua_bind. */
typedef struct lua_State lua_State;

#define ORRIN_LUA_TNIL 0
#define ORRIN_LUA_TNUMBER 3
#define ORRIN_LUA_TSTRING 4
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
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    long long (*tointegerx)(lua_State *L, int idx, int *isnum);
    int (*toboolean)(lua_State *L, int idx);
    int (*(*tocfunction)(lua_State *L, int idx))(lua_State *L);
} api;

__attribute__((visibility("default")))
void orrin_lua_bind(void *const *fns)
{
    void **slots = (void **)&api;
    for (unsigned i = 0; i < sizeof api / sizeof(void *); i++) slots[i] = fns[i];
}

/* Every case the C side does not take: the Lua function of upvalue 1, with the same arguments. */
static int slowly(lua_State *L, int n)
{
    api.pushvalue(L, ORRIN_LUA_UPVALUE(1));
    api.rotate(L, 1, 1);
    api.callk(L, n, ORRIN_LUA_MULTRET, 0, NULL);
    return api.gettop(L);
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
    return slowly(L, n);
}

/* string.find, match, gmatch and gsub on a subject short enough for its pattern go straight to the
   library's function (upvalue 2), which Lua's hook cannot interrupt: upvalue 3 is the prelude's
   table of the longest subject per pattern (minus one and negated for a pattern that may raise an
   error). Called from here, the library's function names the script's line in its errors, as when
   the script calls it, so it needs none of the prelude's care. A pattern not in the table yet, a
   longer subject, a subject that is not a string and the stoppable matcher's mode go to the
   prelude's function (upvalue 1). */
enum { FIND, MATCH, GMATCH, GSUB };

/* Bytes a plain search may compare, which is memchr and memcmp: as the prelude's PLAIN_WORK. */
#define ORRIN_PLAIN_WORK 64e6

static int pattern_front(lua_State *L, int kind)
{
    int n = api.gettop(L);
    if (api.type(L, 1) != ORRIN_LUA_TSTRING || api.type(L, 2) != ORRIN_LUA_TSTRING) return slowly(L, n);
    size_t ls, lp;
    api.tolstring(L, 1, &ls);
    api.tolstring(L, 2, &lp);
    api.pushvalue(L, 2);
    int known = api.rawget(L, ORRIN_LUA_UPVALUE(3)) == ORRIN_LUA_TNUMBER;
    long long m = known ? api.tointegerx(L, -1, NULL) : 0;
    api.settop(L, n);
    int fast;
    if (!known) fast = 0; /* also every search while the stoppable matcher takes them all: the table is empty then */
    else if (kind == FIND && n >= 4 && api.toboolean(L, 4)) fast = (double)ls * (double)(lp + 1) <= ORRIN_PLAIN_WORK;
    else fast = (long long)ls <= (m >= 0 ? m : -m - 1);
    if (!fast) return slowly(L, n);
    return api.tocfunction(L, ORRIN_LUA_UPVALUE(2))(L);
}

__attribute__((visibility("default"))) int orrin_lua_find(lua_State *L) { return pattern_front(L, FIND); }
__attribute__((visibility("default"))) int orrin_lua_match(lua_State *L) { return pattern_front(L, MATCH); }
__attribute__((visibility("default"))) int orrin_lua_gmatch(lua_State *L) { return pattern_front(L, GMATCH); }
__attribute__((visibility("default"))) int orrin_lua_gsub(lua_State *L) { return pattern_front(L, GSUB); }
