#!/usr/bin/env python3
"""Synthesises the ten-ton weight's landing into src/Lumek/assets/resources/Sound/weight_thud.wav: a deep boom that
the ground swallows, the crack of iron meeting earth, and a short rattle of stones thrown up around it.

    python3 tools/sounds/make_weight_sounds.py

Built from the oscillators, noise and envelopes of make_sounds.py; mono, 22050 Hz, 16-bit WAV.
"""
from make_sounds import tone, noise, silence, write


def weight_thud():
    b = silence(0.9)
    noise(b, 0.0, 0.05, vol=1.0, attack=0.001, release=0.04, cutoff=0.6, seed=91)        # the crack of the hit
    tone(b, 0.0, 0.7, 95, 32, kind="sine", vol=1.0, attack=0.002, release=0.4, decay=5)   # the boom, falling away
    tone(b, 0.0, 0.35, 190, 60, kind="tri", vol=0.35, release=0.2, decay=12)              # its body
    noise(b, 0.01, 0.6, vol=0.55, attack=0.01, release=0.4, decay=5, cutoff=0.06, seed=92)  # the ground shaking
    for i, at in enumerate((0.09, 0.14, 0.22, 0.3, 0.41)):                                 # stones landing around it
        noise(b, at, 0.03, vol=0.3 - 0.04 * i, attack=0.001, release=0.02, cutoff=0.5, seed=93 + i)
    return b


def main():
    print(write("weight_thud", weight_thud()))


if __name__ == "__main__":
    main()
