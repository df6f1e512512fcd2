#!/usr/bin/env python3
"""Synthesises the sounds of the stage parts that move or carry the human into src/Lumek/assets/resources/Sound/:
an electric saw's whine (a seamless loop), a spring pad's boing, a pipe's hollow slide, a pad breaking and the whoosh
of a jump point's launch.

    python3 tools/sounds/make_mover_sounds.py

Built from the oscillators, noise and envelopes of make_sounds.py; mono, 22050 Hz, 16-bit WAV.
"""
from make_sounds import tone, noise, silence, write


def saw():
    b = silence(1.0)                      # a motor's whine and the buzz of its teeth, wrapped so it loops cleanly
    tone(b, 0.0, 1.0, 880, 880, kind="saw", vol=0.16, attack=0.0, release=0.0, wrap=True, vibrato=7)
    tone(b, 0.0, 1.0, 1320, 1320, kind="square", vol=0.05, attack=0.0, release=0.0, wrap=True, vibrato=11)
    tone(b, 0.0, 1.0, 110, 110, kind="tri", vol=0.22, attack=0.0, release=0.0, wrap=True)
    noise(b, 0.0, 1.0, vol=0.12, attack=0.0, release=0.0, cutoff=0.6, seed=91, wrap=True)
    return b


def spring():
    b = silence(0.5)                      # a coil let go: a wobbling boing that rises and fades
    tone(b, 0.0, 0.45, 180, 520, kind="sine", vol=0.8, attack=0.003, release=0.2, decay=5, vibrato=28)
    tone(b, 0.0, 0.3, 360, 1040, kind="tri", vol=0.2, attack=0.003, release=0.15, decay=8)
    noise(b, 0.0, 0.03, vol=0.3, release=0.02, cutoff=0.5, seed=92)
    return b


def pipe():
    b = silence(0.8)                      # sliding through a tube: a hollow rushing tone falling away
    noise(b, 0.0, 0.75, vol=0.5, attack=0.08, release=0.35, cutoff=0.12, seed=93)
    tone(b, 0.0, 0.7, 320, 140, kind="sine", vol=0.45, attack=0.05, release=0.3, vibrato=6)
    tone(b, 0.05, 0.5, 640, 300, kind="tri", vol=0.12, attack=0.05, release=0.25)
    return b


def pad_break():
    b = silence(0.6)                      # a pad crushed: a metal crunch and the twang of a sprung coil
    noise(b, 0.0, 0.08, vol=1.0, attack=0.001, release=0.06, cutoff=0.85, seed=94)
    tone(b, 0.0, 0.15, 240, 90, kind="square", vol=0.35, release=0.1, decay=14)
    tone(b, 0.04, 0.5, 620, 240, kind="saw", vol=0.25, release=0.3, decay=6, vibrato=40)
    noise(b, 0.15, 0.05, vol=0.35, release=0.04, cutoff=0.6, seed=95)
    return b


def launch():
    b = silence(0.45)                     # thrown up: a rising whoosh of air with a soft pop
    noise(b, 0.0, 0.4, vol=0.7, attack=0.04, release=0.25, cutoff=0.3, seed=96)
    tone(b, 0.0, 0.35, 220, 880, kind="sine", vol=0.35, attack=0.01, release=0.2)
    tone(b, 0.0, 0.05, 160, 120, kind="sine", vol=0.4, release=0.04)
    return b


def main():
    for name, make in (("saw", saw), ("spring", spring), ("pipe", pipe), ("pad_break", pad_break), ("launch", launch)):
        print(write(name, make()))


if __name__ == "__main__":
    main()
