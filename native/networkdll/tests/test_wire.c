/* The payload check that every received message passes before anyone may read it. */
#include "check.h"
#include "wire.h"

#include <stdint.h>

typedef struct {
    const char *name;
    const char *bytes;
    size_t len;
    const char *want; /* NULL: well formed */
} wire_case;

#define B(s) s, sizeof(s) - 1

static const wire_case CASES[] = {
    {"empty message", B(""), NULL},
    {"every fixed-size field", B("\x01\1\2\3\4" "\x02\1\2\3\4" "\x03\1\2" "\x04\1\2" "\x05\0\0\x80\x3f"
                                 "\x06\0\0\0\0\0\0\xf0\x3f" "\x07\x02"), NULL},
    {"strings, empty and UTF-8", B("\x08\0\0\0\0" "\x08\x03\0\0\0\xe4\xbd\xa0"), NULL},
    {"nested structs", B("\x09\x09\x01\1\2\3\4\x0a\x0a"), NULL},
    {"unknown tag", B("\x01\1\2\3\4\x42"), "unknown field tag"},
    {"int cut short", B("\x01\1\2\3"), "truncated field"},
    {"double cut short", B("\x06\0\0\0\0\0\0\0"), "truncated field"},
    {"string length cut short", B("\x08\x05\0"), "truncated field"},
    {"string longer than the message", B("\x08\x05\0\0\0abc"), "truncated string"},
    {"string length near 4 GiB", B("\x08\xff\xff\xff\xff" "abc"), "truncated string"},
    {"unclosed struct", B("\x09\x01\1\2\3\4"), "unclosed struct"},
    {"end without begin", B("\x0a"), "struct end without begin"},
    {"end before begin", B("\x0a\x09"), "struct end without begin"},
};

/* Random flat messages: every prefix that ends on a field boundary is well formed, every other one is not. */
static void test_prefixes(void)
{
    static const uint8_t tags[] = {WIRE_INT32, WIRE_UINT32, WIRE_INT16, WIRE_UINT16, WIRE_FLOAT32, WIRE_FLOAT64, WIRE_BOOL, WIRE_STRING};
    uint8_t msg[512];
    int boundary[512];
    unsigned seed = 12345;
    for (int round = 0; round < 300; round++) {
        size_t len = 0;
        memset(boundary, 0, sizeof boundary);
        boundary[0] = 1;
        while (len < 400) {
            seed = seed * 1103515245u + 12345u;
            uint8_t tag = tags[(seed >> 16) % sizeof tags];
            msg[len++] = tag;
            size_t size = (size_t)wire_value_size(tag);
            if (tag == WIRE_STRING) {
                uint32_t n = (seed >> 8) % 20;
                memcpy(msg + len, &n, 4);
                memset(msg + len + 4, 'x', n);
                size = 4 + n;
            } else {
                memset(msg + len, 0xAB, size);
            }
            len += size;
            boundary[len] = 1;
        }
        for (size_t cut = 0; cut <= len; cut++) {
            const char *got = wire_validate(msg, cut);
            if ((got == NULL) != (boundary[cut] == 1)) {
                fprintf(stderr, "round %d, prefix %zu of %zu: %s\n", round, cut, len, got ? got : "accepted");
                g_failures++;
                return;
            }
        }
    }
}

int main(void)
{
    test_prefixes();
    for (size_t i = 0; i < sizeof CASES / sizeof CASES[0]; i++) {
        const wire_case *c = &CASES[i];
        const char *got = wire_validate((const uint8_t *)c->bytes, c->len);
        if ((got == NULL) != (c->want == NULL) || (got && strcmp(got, c->want) != 0)) {
            fprintf(stderr, "%s: got %s, want %s\n", c->name, got ? got : "(well formed)", c->want ? c->want : "(well formed)");
            g_failures++;
        }
    }

    /* nesting is bounded: the deepest allowed level passes, one more is refused */
    uint8_t deep[2 * (WIRE_MAX_DEPTH + 1)];
    for (int d = WIRE_MAX_DEPTH; d <= WIRE_MAX_DEPTH + 1; d++) {
        memset(deep, WIRE_STRUCT_BEGIN, (size_t)d);
        memset(deep + d, WIRE_STRUCT_END, (size_t)d);
        const char *got = wire_validate(deep, 2 * (size_t)d);
        if (d == WIRE_MAX_DEPTH) CHECK_TRUE(got == NULL, "deepest allowed nesting");
        else CHECK_TRUE(got && strcmp(got, "structs nested too deep") == 0, "nesting one level too deep");
    }

    if (g_failures) fprintf(stderr, "%d check(s) failed\n", g_failures);
    return g_failures != 0;
}
