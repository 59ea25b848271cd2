/* The field encoding of a message payload: a tag byte per field, little-endian values. */
#ifndef NETWORKDLL_WIRE_H
#define NETWORKDLL_WIRE_H

#include <stddef.h>
#include <stdint.h>

enum {
    WIRE_INT32 = 0x01,
    WIRE_UINT32 = 0x02,
    WIRE_INT16 = 0x03,
    WIRE_UINT16 = 0x04,
    WIRE_FLOAT32 = 0x05,
    WIRE_FLOAT64 = 0x06,
    WIRE_BOOL = 0x07,
    WIRE_STRING = 0x08,
    WIRE_STRUCT_BEGIN = 0x09,
    WIRE_STRUCT_END = 0x0A
};

#define WIRE_MAX_DEPTH 64

/* Walks a whole payload; returns NULL when it is well formed, else a short reason. */
const char *wire_validate(const uint8_t *p, size_t len);

/* Size of the value that follows a tag (strings: the 4-byte length only); -1 for an unknown tag. */
int wire_value_size(uint8_t tag);

#endif
