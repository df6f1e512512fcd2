#!/usr/bin/env python3
"""Synthesises the sounds of the firing, sticking and breaking stage parts into src/Lumek/assets/resources/Sound/:
a cannon's shot, a blade's whoosh and its thud as it sticks, splintering boards, a burning fuse, a water splash and a
cage bursting open. The blast itself is the game's "explode".

    python3 tools/sounds/make_gimmick_sounds.py

Built from the oscillators, noise and envelopes of make_sounds.py; mono, 22050 Hz, 16-bit WAV.
"""
from make_sounds import tone, noise, silence, write


def shell_fire():
    b = silence(0.45)                     # a cannon's shot: a hard crack, a low boom and a tail of hiss
    noise(b, 0.0, 0.06, vol=1.0, attack=0.001, release=0.04, cutoff=0.95, seed=21)
    tone(b, 0.0, 0.35, 160, 40, kind="sine", vol=0.9, release=0.2, decay=8)
    noise(b, 0.03, 0.4, vol=0.45, release=0.3, decay=6, cutoff=0.2, seed=22)
    return b


def blade():
    b = silence(0.3)                      # blades leaving the box: a metal ring over a swish of air
    noise(b, 0.0, 0.28, vol=0.6, attack=0.03, release=0.15, cutoff=0.35, seed=23)
    tone(b, 0.0, 0.26, 2400, 1800, kind="sine", vol=0.18, attack=0.01, release=0.2, decay=6)
    tone(b, 0.0, 0.26, 3610, 2700, kind="sine", vol=0.08, attack=0.01, release=0.2, decay=8)
    return b


def stick():
    b = silence(0.22)                     # a blade biting into wood or cloth: a short thock and a twang
    noise(b, 0.0, 0.03, vol=0.9, attack=0.001, release=0.02, cutoff=0.5, seed=24)
    tone(b, 0.0, 0.09, 420, 160, kind="tri", vol=0.7, release=0.06, decay=20)
    tone(b, 0.01, 0.2, 880, 860, kind="sine", vol=0.2, release=0.15, decay=14, vibrato=30)
    return b


def crack():
    b = silence(0.55)                     # a board bursting: cracks, then splinters falling
    for i, at in enumerate((0.0, 0.035, 0.08)):
        noise(b, at, 0.05, vol=1.0 - 0.2 * i, attack=0.001, release=0.04, cutoff=0.8, seed=30 + i)
    tone(b, 0.0, 0.2, 200, 70, kind="tri", vol=0.6, release=0.12, decay=10)
    for i, at in enumerate((0.16, 0.24, 0.31, 0.4)):
        noise(b, at, 0.04, vol=0.35, attack=0.001, release=0.03, cutoff=0.6, seed=40 + i)
    return b


def fuse():
    b = silence(0.9)                      # a burning fuse: crackling hiss
    noise(b, 0.0, 0.9, vol=0.5, attack=0.05, release=0.1, cutoff=0.7, seed=51)
    for i in range(14):
        noise(b, 0.02 + i * 0.061, 0.012, vol=0.6, attack=0.001, release=0.01, cutoff=0.95, seed=60 + i)
    return b


def splash():
    b = silence(0.6)                      # water poured out: a slosh and a spread of droplets
    noise(b, 0.0, 0.45, vol=0.9, attack=0.01, release=0.3, decay=5, cutoff=0.18, seed=71)
    tone(b, 0.0, 0.18, 300, 120, kind="sine", vol=0.4, release=0.1, decay=10)
    for i, at in enumerate((0.12, 0.2, 0.27, 0.35, 0.43)):
        tone(b, at, 0.05, 1400 - 120 * i, 2000 - 150 * i, kind="sine", vol=0.15, release=0.03, decay=30)
    return b


def cage_break():
    b = silence(0.5)                      # the cage bursting open: a clang of bars and a bright chime of release
    tone(b, 0.0, 0.4, 330, 320, kind="square", vol=0.2, release=0.3, decay=9)
    tone(b, 0.0, 0.4, 523, 515, kind="tri", vol=0.3, release=0.3, decay=8)
    noise(b, 0.0, 0.05, vol=0.7, release=0.04, cutoff=0.7, seed=81)
    tone(b, 0.12, 0.35, 1318, 1318, kind="sine", vol=0.25, release=0.25, decay=6)
    tone(b, 0.18, 0.3, 1760, 1760, kind="sine", vol=0.2, release=0.22, decay=6)
    return b


def main():
    for name, make in (("shell_fire", shell_fire), ("blade", blade), ("stick", stick), ("break", crack),
                       ("fuse", fuse), ("splash", splash), ("cage_break", cage_break)):
        print(write(name, make()))


if __name__ == "__main__":
    main()
