/* A minimal check macro set for the C tests: failures print where and keep going; main returns the count. */
#ifndef NETWORKDLL_CHECK_H
#define NETWORKDLL_CHECK_H

#include <stdio.h>
#include <string.h>

static int g_failures;

#define CHECK_TRUE(cond, what)                                                        \
    do {                                                                              \
        if (!(cond)) {                                                                \
            fprintf(stderr, "%s:%d: %s: expected %s\n", __FILE__, __LINE__, what, #cond); \
            g_failures++;                                                             \
        }                                                                             \
    } while (0)

#define CHECK_BYTES(got, want, len, what)                                             \
    do {                                                                              \
        if (memcmp((got), (want), (len)) != 0) {                                      \
            fprintf(stderr, "%s:%d: %s: bytes differ\n", __FILE__, __LINE__, what);   \
            g_failures++;                                                             \
        }                                                                             \
    } while (0)

#endif
