#!/usr/bin/env python3
"""Synthesises the enemies' sounds into src/Lumek/assets/resources/Sound/: a dog's bark, a big cat's growl, a bear's
and a gorilla's roar, the snap of jaws, chewing, a gunshot, the swish of a blow and a throw.

    python3 tools/sounds/make_enemy_sounds.py

Built from the oscillators, noise and envelopes of make_sounds.py; mono, 22050 Hz, 16-bit WAV. The animation clips
play them through clip events ({"function": "PlaySe", "string": "Sound/bark"}).
"""
from make_sounds import tone, noise, silence, write


def bark():
    b = silence(0.42)                     # two short barks: a rough rising-falling voice over a puff of breath
    for at, f in ((0.0, 520), (0.2, 470)):
        tone(b, at, 0.13, f, f * 0.62, kind="saw", vol=0.55, attack=0.005, release=0.06, decay=10, vibrato=45)
        tone(b, at, 0.13, f * 2, f * 1.2, kind="square", vol=0.12, attack=0.005, release=0.05, decay=14)
        noise(b, at, 0.1, vol=0.35, attack=0.002, release=0.05, cutoff=0.45, seed=101 + int(f))
    return b


def growl():
    b = silence(0.7)                      # a low rolling growl: a buzzing voice that wobbles, and hiss
    tone(b, 0.0, 0.68, 95, 80, kind="saw", vol=0.55, attack=0.08, release=0.2, vibrato=22)
    tone(b, 0.0, 0.68, 190, 160, kind="square", vol=0.12, attack=0.08, release=0.2, vibrato=17)
    noise(b, 0.0, 0.68, vol=0.25, attack=0.1, release=0.2, cutoff=0.15, seed=111)
    return b


def roar():
    b = silence(0.9)                      # a bear's or a gorilla's roar: a falling bellow with a breathy edge
    tone(b, 0.0, 0.85, 180, 90, kind="saw", vol=0.6, attack=0.05, release=0.35, vibrato=12)
    tone(b, 0.0, 0.85, 120, 70, kind="square", vol=0.2, attack=0.05, release=0.35, vibrato=9)
    noise(b, 0.0, 0.85, vol=0.4, attack=0.06, release=0.35, cutoff=0.3, seed=121)
    return b


def bite():
    b = silence(0.25)                     # jaws snapping shut: a hard click, a wet crunch
    noise(b, 0.0, 0.02, vol=1.0, attack=0.001, release=0.015, cutoff=0.95, seed=131)
    tone(b, 0.0, 0.06, 900, 300, kind="tri", vol=0.6, release=0.04, decay=30)
    noise(b, 0.02, 0.18, vol=0.45, attack=0.005, release=0.12, decay=14, cutoff=0.5, seed=132)
    return b


def eat():
    b = silence(0.5)                      # chewing: three soft munches
    for i, at in enumerate((0.0, 0.16, 0.32)):
        noise(b, at, 0.1, vol=0.6, attack=0.01, release=0.06, cutoff=0.25, seed=141 + i)
        tone(b, at, 0.08, 240 - 30 * i, 150, kind="sine", vol=0.3, release=0.05, decay=20)
    return b


def shot():
    b = silence(0.4)                      # a pistol shot: a sharp crack and a short echoing tail
    noise(b, 0.0, 0.04, vol=1.0, attack=0.0005, release=0.03, cutoff=1.0, seed=151)
    tone(b, 0.0, 0.12, 1200, 200, kind="square", vol=0.3, release=0.08, decay=25)
    noise(b, 0.03, 0.35, vol=0.3, release=0.3, decay=9, cutoff=0.3, seed=152)
    return b


def swish():
    b = silence(0.25)                     # a blow through the air: a rising then falling whoosh
    noise(b, 0.0, 0.22, vol=0.7, attack=0.08, release=0.12, cutoff=0.3, seed=161)
    tone(b, 0.0, 0.2, 300, 600, kind="sine", vol=0.1, attack=0.06, release=0.1)
    return b


def throw():
    b = silence(0.35)                     # a throw: a grunt and the whirr of something spinning away
    tone(b, 0.0, 0.1, 210, 150, kind="saw", vol=0.35, attack=0.01, release=0.05, decay=12)
    noise(b, 0.05, 0.28, vol=0.5, attack=0.03, release=0.2, cutoff=0.35, seed=171)
    tone(b, 0.06, 0.26, 700, 1100, kind="tri", vol=0.12, attack=0.03, release=0.15, vibrato=18)
    return b


def main():
    for name, make in (("bark", bark), ("growl", growl), ("roar", roar), ("bite", bite), ("eat", eat),
                       ("shot", shot), ("swish", swish), ("throw", throw)):
        print(write(name, make()))


if __name__ == "__main__":
    main()
