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

/*
 * A plain field of a struct kept inline in its userdata, read or written in place by the index entry without
 * entering managed code. Its value in the lookup table is a descriptor: bits 0-31 the accessor's invoker number
 * (what the managed accessor dispatcher runs whenever the fast path does not apply: a value of another type, a
 * value to write that needs converting or refusing), bits 32-47 the field's offset in the value, bits 48-51 its
 * kind, bit 52 set for a write, bit 60 marks the descriptor. Such closures run luaglue_struct_index_entry; their
 * fourth upvalue is a userdata holding a luaglue_struct_shape: the header every value of the type starts with and
 * the userdata's length.
 */
#define LUAGLUE_FIELD_DESCRIPTOR (1LL << 60)
#define LUAGLUE_FIELD_WRITE (1LL << 52)
#define LUAGLUE_FIELD_OFFSET_SHIFT 32
#define LUAGLUE_FIELD_KIND_SHIFT 48

enum luaglue_field_kind {
    LUAGLUE_FIELD_FLOAT = 1,
    LUAGLUE_FIELD_DOUBLE = 2,
    LUAGLUE_FIELD_INT32 = 3,
    LUAGLUE_FIELD_UINT8 = 4,
    LUAGLUE_FIELD_INT64 = 5,
    LUAGLUE_FIELD_BOOL = 6,
};

#define LUAGLUE_STRUCT_HEADER 16

typedef struct luaglue_struct_shape {
    unsigned char header[LUAGLUE_STRUCT_HEADER]; /* magic, type number, host: as every value's userdata starts */
    uint64_t length;                             /* the userdata's length: header and value */
} luaglue_struct_shape;

/* Resolves the Lua API from the loaded library holding `lua_symbol`; 0 on success, else see luaglue_bind_error. */
LUAGLUE_API int luaglue_bind(const void *lua_symbol, luaglue_dispatch_fn dispatcher, luaglue_accessor_fn accessor);
LUAGLUE_API const char *luaglue_bind_error(void);

LUAGLUE_API lua_CFunction_ptr luaglue_call_entry(void);
LUAGLUE_API lua_CFunction_ptr luaglue_index_entry(void);
LUAGLUE_API lua_CFunction_ptr luaglue_struct_index_entry(void);
LUAGLUE_API lua_CFunction_ptr luaglue_entry_for(int id);
LUAGLUE_API int luaglue_numbered_entries(void);
LUAGLUE_API lua_CFunction_ptr luaglue_message_handler(void);

LUAGLUE_API luaglue_heap *luaglue_heap_new(size_t limit);
LUAGLUE_API void luaglue_heap_free(luaglue_heap *h);
LUAGLUE_API void *luaglue_alloc(void *ud, void *ptr, size_t osize, size_t nsize);
LUAGLUE_API int luaglue_panic(struct lua_State *L);
LUAGLUE_API void luaglue_budget_start(struct lua_State *L, luaglue_heap *h);

#endif
