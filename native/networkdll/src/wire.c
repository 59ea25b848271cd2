#include "wire.h"

int wire_value_size(uint8_t tag)
{
    switch (tag) {
    case WIRE_INT32: case WIRE_UINT32: case WIRE_FLOAT32: return 4;
    case WIRE_INT16: case WIRE_UINT16: return 2;
    case WIRE_FLOAT64: return 8;
    case WIRE_BOOL: return 1;
    case WIRE_STRING: return 4;
    case WIRE_STRUCT_BEGIN: case WIRE_STRUCT_END: return 0;
    default: return -1;
    }
}

const char *wire_validate(const uint8_t *p, size_t len)
{
    size_t pos = 0;
    int depth = 0;
    while (pos < len) {
        uint8_t tag = p[pos++];
        int size = wire_value_size(tag);
        if (size < 0) return "unknown field tag";
        if (len - pos < (size_t)size) return "truncated field";
        if (tag == WIRE_STRING) {
            uint32_t n = (uint32_t)p[pos] | ((uint32_t)p[pos + 1] << 8) | ((uint32_t)p[pos + 2] << 16) | ((uint32_t)p[pos + 3] << 24);
            pos += 4;
            if (len - pos < n) return "truncated string";
            pos += n;
            continue;
        }
        if (tag == WIRE_STRUCT_BEGIN && ++depth > WIRE_MAX_DEPTH) return "structs nested too deep";
        if (tag == WIRE_STRUCT_END && --depth < 0) return "struct end without begin";
        pos += (size_t)size;
    }
    if (depth != 0) return "unclosed struct";
    return NULL;
}
