/*
 * The glue between the Lua library that KeraLua loads and the shell's Lua binding.
 *
 * - Error trampoline: every C# member published to Lua is a C closure over one of the entries here. The entry calls
 *   the managed dispatcher through a function pointer; when that returns a negative count (the error message on
 *   top of the stack), the entry raises it with lua_error. The longjmp then crosses only C frames, because the
 *   managed frame has already returned.
 * - A capped allocator for lua_newstate: growth past the limit fails while scripts run, so a script that takes too
 *   much gets Lua's own "not enough memory" error and the process lives.
 * - An instruction budget: a count hook that charges a per-state budget and raises an error once it is spent.
 * - The message handler of the host's protected calls (a traceback, as the stand-alone interpreter makes it).
 *
 * No Lua is linked: the API is resolved from the already loaded Lua library (the one holding the symbol the host
 * passes to luaglue_bind), so both sides always use the same Lua.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "luaglue.h"

/* The few parts of the Lua 5.4 C API used here, as lua.h declares them. */
typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef long long lua_Integer;
typedef double lua_Number;
typedef unsigned long long lua_Unsigned;
typedef int (*lua_CFunction)(lua_State *L);
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define lua_upvalueindex(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TNIL 0
#define LUA_TBOOLEAN 1
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TFUNCTION 6
#define LUA_MASKCOUNT (1 << 3)

static struct {
    int (*error)(lua_State *L);
    lua_Integer (*tointegerx)(lua_State *L, int idx, int *isnum);
    void (*pushvalue)(lua_State *L, int idx);
    int (*rawget)(lua_State *L, int idx);
    const char *(*pushstring)(lua_State *L, const char *s);
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    int (*type)(lua_State *L, int idx);
    const char *(*typename_)(lua_State *L, int tp);
    void (*concat)(lua_State *L, int n);
    void (*sethook)(lua_State *L, lua_Hook f, int mask, int count);
    int (*gethookcount)(lua_State *L);
    lua_Alloc (*getallocf)(lua_State *L, void **ud);
    void (*where)(lua_State *L, int lvl);
    void (*traceback)(lua_State *L, lua_State *L1, const char *msg, int level);
    int (*callmeta)(lua_State *L, int obj, const char *e);
    void *(*touserdata)(lua_State *L, int idx);
    lua_Unsigned (*rawlen)(lua_State *L, int idx);
    lua_Number (*tonumberx)(lua_State *L, int idx, int *isnum);
    int (*toboolean)(lua_State *L, int idx);
    void (*pushnumber)(lua_State *L, lua_Number n);
    void (*pushinteger)(lua_State *L, lua_Integer n);
    void (*pushboolean)(lua_State *L, int b);
} api;

static luaglue_dispatch_fn dispatch;
static luaglue_accessor_fn accessor;
static char bind_error[512];

static int bound(void) { return dispatch != NULL; }

int luaglue_bind(const void *lua_symbol, luaglue_dispatch_fn dispatcher, luaglue_accessor_fn accessor_dispatcher)
{
    Dl_info info;
    if (lua_symbol == NULL || dispatcher == NULL || accessor_dispatcher == NULL) {
        snprintf(bind_error, sizeof bind_error, "luaglue_bind needs a Lua symbol and both dispatchers");
        return -1;
    }
    if (dladdr(lua_symbol, &info) == 0 || info.dli_fname == NULL) {
        snprintf(bind_error, sizeof bind_error, "the address given is in no loaded library");
        return -1;
    }
    /* RTLD_NOLOAD: only the library already in the process, never a second copy. */
    void *lib = dlopen(info.dli_fname, RTLD_NOW | RTLD_NOLOAD);
    if (lib == NULL) {
        snprintf(bind_error, sizeof bind_error, "the Lua library '%s' is not loaded: %s", info.dli_fname, dlerror());
        return -1;
    }
#define RESOLVE(field, name)                                                                                       \
    do {                                                                                                           \
        *(void **)&api.field = dlsym(lib, name);                                                                   \
        if (api.field == NULL) {                                                                                   \
            snprintf(bind_error, sizeof bind_error, "the Lua library '%s' has no '%s'", info.dli_fname, name);     \
            return -1;                                                                                             \
        }                                                                                                          \
    } while (0)
    RESOLVE(error, "lua_error");
    RESOLVE(tointegerx, "lua_tointegerx");
    RESOLVE(pushvalue, "lua_pushvalue");
    RESOLVE(rawget, "lua_rawget");
    RESOLVE(pushstring, "lua_pushstring");
    RESOLVE(tolstring, "lua_tolstring");
    RESOLVE(type, "lua_type");
    RESOLVE(typename_, "lua_typename");
    RESOLVE(concat, "lua_concat");
    RESOLVE(sethook, "lua_sethook");
    RESOLVE(gethookcount, "lua_gethookcount");
    RESOLVE(getallocf, "lua_getallocf");
    RESOLVE(where, "luaL_where");
    RESOLVE(traceback, "luaL_traceback");
    RESOLVE(callmeta, "luaL_callmeta");
    RESOLVE(touserdata, "lua_touserdata");
    RESOLVE(rawlen, "lua_rawlen");
    RESOLVE(tonumberx, "lua_tonumberx");
    RESOLVE(toboolean, "lua_toboolean");
    RESOLVE(pushnumber, "lua_pushnumber");
    RESOLVE(pushinteger, "lua_pushinteger");
    RESOLVE(pushboolean, "lua_pushboolean");
#undef RESOLVE
    /* The library stays loaded for the life of the process (KeraLua holds it too); the extra reference is dropped. */
    dlclose(lib);
    accessor = accessor_dispatcher;
    dispatch = dispatcher;
    return 0;
}

const char *luaglue_bind_error(void) { return bind_error; }

/* ---- error trampoline --------------------------------------------------------------------------------------- */

static inline int finish(lua_State *L, int n)
{
    if (n < 0) return api.error(L); /* the message is on top; never returns */
    return n;
}

/* Shared entry: the invoker number is the closure's first upvalue. */
static int call_entry(lua_State *L)
{
    return finish(L, dispatch(L, (int)api.tointegerx(L, lua_upvalueindex(1), NULL)));
}

/*
 * A plain field of an inline struct (see luaglue.h): self at index 1 must be a value of the closure's type (its
 * header and length as upvalue 4 holds them); a write takes the value at index 3 only where no conversion or
 * refusal is needed. Returns the result count, or -1 to leave the access to the managed dispatcher, which reads,
 * converts and refuses exactly as for any other member.
 */
static int struct_field(lua_State *L, lua_Integer d)
{
    const luaglue_struct_shape *shape = api.touserdata(L, lua_upvalueindex(4));
    if (shape == NULL) return -1;
    unsigned char *self = api.touserdata(L, 1);
    if (self == NULL || api.rawlen(L, 1) != shape->length || memcmp(self, shape->header, LUAGLUE_STRUCT_HEADER) != 0) return -1;
    size_t offset = (size_t)((d >> LUAGLUE_FIELD_OFFSET_SHIFT) & 0xFFFF);
    int kind = (int)((d >> LUAGLUE_FIELD_KIND_SHIFT) & 0xF);
    size_t width = kind == LUAGLUE_FIELD_DOUBLE || kind == LUAGLUE_FIELD_INT64 ? 8
                   : kind == LUAGLUE_FIELD_UINT8 || kind == LUAGLUE_FIELD_BOOL ? 1 : 4;
    if (LUAGLUE_STRUCT_HEADER + offset + width > shape->length) return -1;
    unsigned char *p = self + LUAGLUE_STRUCT_HEADER + offset;
    if (!(d & LUAGLUE_FIELD_WRITE)) {
        switch (kind) {
        case LUAGLUE_FIELD_FLOAT: { float v; memcpy(&v, p, sizeof v); api.pushnumber(L, (lua_Number)v); return 1; }
        case LUAGLUE_FIELD_DOUBLE: { double v; memcpy(&v, p, sizeof v); api.pushnumber(L, v); return 1; }
        case LUAGLUE_FIELD_INT32: { int32_t v; memcpy(&v, p, sizeof v); api.pushinteger(L, v); return 1; }
        case LUAGLUE_FIELD_UINT8: api.pushinteger(L, *p); return 1;
        case LUAGLUE_FIELD_INT64: { int64_t v; memcpy(&v, p, sizeof v); api.pushinteger(L, v); return 1; }
        case LUAGLUE_FIELD_BOOL: api.pushboolean(L, *p != 0); return 1;
        default: return -1;
        }
    }
    int ok = 0;
    switch (kind) {
    case LUAGLUE_FIELD_FLOAT: {
        lua_Number n = api.tonumberx(L, 3, &ok);
        if (!ok) return -1;
        float v = (float)n;
        memcpy(p, &v, sizeof v);
        return 0;
    }
    case LUAGLUE_FIELD_DOUBLE: {
        lua_Number v = api.tonumberx(L, 3, &ok);
        if (!ok) return -1;
        memcpy(p, &v, sizeof v);
        return 0;
    }
    case LUAGLUE_FIELD_INT32:
    case LUAGLUE_FIELD_UINT8:
    case LUAGLUE_FIELD_INT64: {
        /* Only integers; a number with a fraction is truncated by the managed reader. */
        lua_Integer n = api.tointegerx(L, 3, &ok);
        if (!ok) return -1;
        uint64_t bits = (uint64_t)n; /* the low bytes, as an unchecked cast keeps them */
        if (kind == LUAGLUE_FIELD_UINT8) {
            *p = (unsigned char)bits;
        } else if (kind == LUAGLUE_FIELD_INT32) {
            uint32_t v = (uint32_t)bits;
            memcpy(p, &v, sizeof v);
        } else {
            memcpy(p, &bits, sizeof bits);
        }
        return 0;
    }
    case LUAGLUE_FIELD_BOOL: {
        int t = api.type(L, 3);
        if (t != LUA_TBOOLEAN && t != LUA_TNIL) return -1;
        *p = (unsigned char)(t == LUA_TBOOLEAN && api.toboolean(L, 3));
        return 0;
    }
    default:
        return -1;
    }
}

/*
 * __index / __newindex: the key looked up raw in the lookup table of upvalue 3; a function found there (a method)
 * is the result without entering managed code. Anything else (an accessor's invoker number, or nil) stays on top
 * for the managed accessor dispatcher.
 */
static int index_entry(lua_State *L)
{
    api.pushvalue(L, 2);
    if (api.rawget(L, lua_upvalueindex(3)) == LUA_TFUNCTION) return 1;
    return finish(L, accessor(L));
}

/* The same for the values of an inline struct: a plain field's descriptor is served here too (upvalue 4: the shape). */
static int struct_index_entry(lua_State *L)
{
    api.pushvalue(L, 2);
    int found = api.rawget(L, lua_upvalueindex(3));
    if (found == LUA_TFUNCTION) return 1;
    if (found == LUA_TNUMBER) {
        int isnum = 0;
        lua_Integer d = api.tointegerx(L, -1, &isnum);
        if (isnum && (d & LUAGLUE_FIELD_DESCRIPTOR)) {
            int n = struct_field(L, d);
            if (n >= 0) return n;
        }
    }
    return finish(L, accessor(L));
}

/*
 * Numbered entries: one C function per low invoker number, with the number compiled in, so the most used members
 * skip reading it back from the upvalue. Generated here by the preprocessor (hex digits keep the literals valid).
 */
#define E(n) static int entry_##n(lua_State *L) { return finish(L, dispatch(L, n)); }
#define H1(p) E(p##0) E(p##1) E(p##2) E(p##3) E(p##4) E(p##5) E(p##6) E(p##7) \
              E(p##8) E(p##9) E(p##A) E(p##B) E(p##C) E(p##D) E(p##E) E(p##F)
#define H2(p) H1(p##0) H1(p##1) H1(p##2) H1(p##3) H1(p##4) H1(p##5) H1(p##6) H1(p##7) \
              H1(p##8) H1(p##9) H1(p##A) H1(p##B) H1(p##C) H1(p##D) H1(p##E) H1(p##F)
#define H3(p) H2(p##0) H2(p##1) H2(p##2) H2(p##3) H2(p##4) H2(p##5) H2(p##6) H2(p##7)
H3(0x)
#undef E
#define E(n) entry_##n,
static const lua_CFunction numbered[] = {H3(0x)};
#undef E
#undef H1
#undef H2
#undef H3

#define NUMBERED (int)(sizeof numbered / sizeof numbered[0])

lua_CFunction_ptr luaglue_call_entry(void) { return bound() ? (lua_CFunction_ptr)call_entry : NULL; }

lua_CFunction_ptr luaglue_index_entry(void) { return bound() ? (lua_CFunction_ptr)index_entry : NULL; }

lua_CFunction_ptr luaglue_struct_index_entry(void) { return bound() ? (lua_CFunction_ptr)struct_index_entry : NULL; }

lua_CFunction_ptr luaglue_entry_for(int id)
{
    if (!bound()) return NULL;
    return (lua_CFunction_ptr)(id >= 0 && id < NUMBERED ? numbered[id] : call_entry);
}

int luaglue_numbered_entries(void) { return NUMBERED; }

/* ---- capped heap -------------------------------------------------------------------------------------------- */

luaglue_heap *luaglue_heap_new(size_t limit)
{
    luaglue_heap *h = calloc(1, sizeof *h);
    if (h) h->limit = limit;
    return h;
}

void luaglue_heap_free(luaglue_heap *h) { free(h); }

void *luaglue_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    luaglue_heap *h = ud;
    size_t old = ptr ? osize : 0; /* without a block, osize tells the kind of object, not a size */
    if (nsize == 0) {
        free(ptr);
        h->used -= old;
        return NULL;
    }
    /* Only growth is refused, and only while scripts run: the host's own pushes never fail half-way. */
    if (nsize > old && h->capped && h->limit != 0 && h->used - old + nsize > h->limit) return NULL;
    void *p = realloc(ptr, nsize);
    if (p != NULL) h->used = h->used - old + nsize;
    return p;
}

int luaglue_panic(lua_State *L)
{
    const char *msg = api.type ? api.tolstring(L, -1, NULL) : NULL;
    fprintf(stderr, "PANIC: unprotected error in call to Lua API (%s)\n", msg ? msg : "error object is not a string");
    fflush(stderr);
    return 0; /* Lua aborts */
}

/* ---- instruction budget ------------------------------------------------------------------------------------- */

static void budget_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    void *ud = NULL;
    api.getallocf(L, &ud);
    luaglue_heap *h = ud;
    int count = api.gethookcount(L);
    h->budget_left -= count;
    if (h->budget_left > 0) {
        if (count != h->budget_step) api.sethook(L, budget_hook, LUA_MASKCOUNT, h->budget_step);
        return;
    }
    h->budget_fired = 1;
    /*
     * From now on this thread stops at every instruction: an error caught by a script's pcall is raised again at
     * the next instruction after it, so the whole call unwinds back to the shell.
     */
    if (count != 1) api.sethook(L, budget_hook, LUA_MASKCOUNT, 1);
    char msg[128];
    snprintf(msg, sizeof msg, "instruction budget of %lld instructions exceeded", (long long)h->budget);
    api.where(L, 0);
    api.pushstring(L, msg);
    api.concat(L, 2);
    api.error(L);
}

void luaglue_budget_start(lua_State *L, luaglue_heap *h)
{
    h->budget_left = h->budget;
    h->budget_fired = 0;
    if (h->budget <= 0) return;
    if (h->budget_step <= 0) h->budget_step = 1000;
    api.sethook(L, budget_hook, LUA_MASKCOUNT, h->budget < h->budget_step ? (int)h->budget : h->budget_step);
}

/* ---- message handler ---------------------------------------------------------------------------------------- */

/* The error message with a traceback; non-string errors are described as the stand-alone interpreter does. */
static int message_handler(lua_State *L)
{
    const char *msg = api.type(L, 1) == LUA_TSTRING ? api.tolstring(L, 1, NULL) : NULL;
    if (msg == NULL) {
        if (api.callmeta(L, 1, "__tostring") && api.type(L, -1) == LUA_TSTRING) {
            msg = api.tolstring(L, -1, NULL);
        } else if (api.type(L, 1) == 3 /* LUA_TNUMBER */) {
            api.pushvalue(L, 1);
            msg = api.tolstring(L, -1, NULL);
        } else {
            char text[96];
            snprintf(text, sizeof text, "(error object is a %s value)", api.typename_(L, api.type(L, 1)));
            msg = api.pushstring(L, text);
        }
    }
    api.traceback(L, L, msg, 1);
    return 1;
}

lua_CFunction_ptr luaglue_message_handler(void) { return bound() ? (lua_CFunction_ptr)message_handler : NULL; }
