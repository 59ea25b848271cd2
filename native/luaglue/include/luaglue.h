/* The shell's glue to the Lua library KeraLua loads: error trampoline, capped heap, instruction budget. */
#ifndef LUAGLUE_H
#define LUAGLUE_H

#include <stddef.h>
#include <stdint.h>

#define LUAGLUE_API __attribute__((visibility("default")))

struct lua_State;

/* Runs invoker `id`; returns the result count, or -1 with the error message on top of the stack. */
typedef int (*luaglue_dispatch_fn)(struct lua_State *L, int id);
/* Runs the accessor that the native lookup left on top of the stack; results as for the dispatcher. */
typedef int (*luaglue_accessor_fn)(struct lua_State *L);
typedef void *lua_CFunction_ptr;

/*
 * The state of one Lua state's heap and instruction budget: the allocator's user data. The host writes `capped`,
 * `budget` and `budget_step` and reads the rest; the layout is mirrored on the managed side.
 */
typedef struct luaglue_heap {
    size_t used;         /* bytes Lua holds now */
    size_t limit;        /* growth past this fails while capped; 0: no limit */
    int32_t capped;      /* 1 while scripts run */
    int32_t budget_fired;/* set when the budget ran out during the current call */
    int64_t budget;      /* instructions per call from the shell; 0: no budget */
    int64_t budget_left;
    int32_t budget_step; /* instructions between two checks */
    int32_t reserved;
} luaglue_heap;

/* Resolves the Lua API from the loaded library holding `lua_symbol`; 0 on success, else see luaglue_bind_error. */
LUAGLUE_API int luaglue_bind(const void *lua_symbol, luaglue_dispatch_fn dispatcher, luaglue_accessor_fn accessor);
LUAGLUE_API const char *luaglue_bind_error(void);

LUAGLUE_API lua_CFunction_ptr luaglue_call_entry(void);
LUAGLUE_API lua_CFunction_ptr luaglue_index_entry(void);
LUAGLUE_API lua_CFunction_ptr luaglue_entry_for(int id);
LUAGLUE_API int luaglue_numbered_entries(void);
LUAGLUE_API lua_CFunction_ptr luaglue_message_handler(void);

LUAGLUE_API luaglue_heap *luaglue_heap_new(size_t limit);
LUAGLUE_API void luaglue_heap_free(luaglue_heap *h);
LUAGLUE_API void *luaglue_alloc(void *ud, void *ptr, size_t osize, size_t nsize);
LUAGLUE_API int luaglue_panic(struct lua_State *L);
LUAGLUE_API void luaglue_budget_start(struct lua_State *L, luaglue_heap *h);

#endif
