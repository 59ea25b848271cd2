#!/usr/bin/env python3
"""Writes tests/noise_vectors.h: the key exchange computed by an implementation independent of the library's
(Python's `cryptography` package, written from the Noise protocol framework's document), for fixed keys. Run it again only when
the key exchange changes; the C and C# tests check their own derivations against its output."""
import hashlib, hmac
from cryptography.hazmat.primitives.asymmetric.x25519 import X25519PrivateKey, X25519PublicKey
from cryptography.hazmat.primitives.ciphers.aead import ChaCha20Poly1305
from cryptography.hazmat.primitives import serialization

RAW = serialization.Encoding.Raw, serialization.PublicFormat.Raw

def pub(priv): return X25519PrivateKey.from_private_bytes(priv).public_key().public_bytes(*RAW)
def dh(priv, pub_): return X25519PrivateKey.from_private_bytes(priv).exchange(X25519PublicKey.from_public_bytes(pub_))
def hkdf2(ck, ikm):
    t = hmac.new(ck, ikm, hashlib.sha256).digest()
    o1 = hmac.new(t, b"\x01", hashlib.sha256).digest()
    return o1, hmac.new(t, o1 + b"\x02", hashlib.sha256).digest()

class State:
    def __init__(self, rs):
        self.h = b"Noise_NK_25519_ChaChaPoly_SHA256"; self.ck = self.h; self.k = None; self.n = 0
        self.mix_hash(b"brigade-game/1"); self.mix_hash(rs)
    def mix_hash(self, d): self.h = hashlib.sha256(self.h + d).digest()
    def mix_key(self, ikm): self.ck, self.k = hkdf2(self.ck, ikm); self.n = 0
    def encrypt_empty(self):
        tag = ChaCha20Poly1305(self.k).encrypt(b"\0\0\0\0" + self.n.to_bytes(8, "little"), b"", self.h)
        self.n += 1; self.mix_hash(tag); return tag

s_priv, ce_priv, se_priv = bytes([1] * 32), bytes([0x11] * 32), bytes([0x22] * 32)
s_pub = pub(s_priv)
st = State(s_pub)
ce_pub = pub(ce_priv); st.mix_hash(ce_pub); st.mix_key(dh(ce_priv, s_pub)); msg1 = ce_pub + st.encrypt_empty()
se_pub = pub(se_priv); st.mix_hash(se_pub); st.mix_key(dh(ce_priv, se_pub)); msg2 = se_pub + st.encrypt_empty()
c2s, s2c = hkdf2(st.ck, b"")

def c(name, b): return f'static const char {name}[] = "{b.hex()}";'
with open("noise_vectors.h", "w") as f:
    f.write("/* Made by make_noise_vectors.py (an independent implementation of the key exchange); do not edit. */\n")
    for name, value in [("NV_SERVER_STATIC_PRIV", s_priv), ("NV_SERVER_STATIC_PUB", s_pub), ("NV_CLIENT_EPHEMERAL", ce_priv),
                        ("NV_SERVER_EPHEMERAL", se_priv), ("NV_MESSAGE1", msg1), ("NV_MESSAGE2", msg2), ("NV_KEY_C2S", c2s),
                        ("NV_KEY_S2C", s2c), ("NV_HANDSHAKE_HASH", st.h)]:
        f.write(c(name, value) + "\n")
print(open("noise_vectors.h").read())
