#!/usr/bin/env python3
"""Synthesises the game's sound effects and two music loops into src/Lumek/assets/resources/Sound/.

Everything is made here from oscillators, noise and envelopes (standard library only), so the sounds are ours
and can be remade or tuned at will:  python3 tools/sounds/make_sounds.py
Output: mono, 22050 Hz, 16-bit WAV. The music loops are rendered with their tails wrapped to the start, so they
loop without a click.
"""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Lumek", "assets", "resources", "Sound")


# ---------------------------------------------------------------- building blocks

def osc(kind, phase):
    p = phase % 1.0
    if kind == "sine":
        return math.sin(2 * math.pi * p)
    if kind == "square":
        return 1.0 if p < 0.5 else -1.0
    if kind == "tri":
        return 4 * abs(p - 0.5) - 1
    if kind == "saw":
        return 2 * p - 1
    raise ValueError(kind)


def env(t, length, attack=0.005, release=0.05):
    """Linear attack, exponential-ish decay to the end."""
    if t < attack:
        return t / attack
    if t > length - release:
        return max(0.0, (length - t) / release)
    return 1.0


def tone(buf, start, length, f0, f1=None, kind="sine", vol=0.5, attack=0.005, release=0.05, decay=0.0, wrap=False,
         vibrato=0.0):
    """Adds a tone sweeping from f0 to f1 (exponentially) into buf from `start` seconds."""
    f1 = f1 or f0
    n = int(length * RATE)
    s0 = int(start * RATE)
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = f0 * (f1 / f0) ** (t / length)
        if vibrato:
            f *= 1 + 0.006 * math.sin(2 * math.pi * vibrato * t)
        phase += f / RATE
        a = env(t, length, attack, release) * (math.exp(-decay * t) if decay else 1.0)
        j = s0 + i
        if wrap:
            j %= len(buf)
        elif j >= len(buf):
            break
        buf[j] += vol * a * osc(kind, phase)


def noise(buf, start, length, vol=0.5, attack=0.002, release=0.05, decay=0.0, cutoff=1.0, seed=1, wrap=False):
    """Adds filtered white noise; cutoff 0..1 is a one-pole low-pass factor (1 = unfiltered)."""
    rnd = random.Random(seed)
    n = int(length * RATE)
    s0 = int(start * RATE)
    y = 0.0
    for i in range(n):
        t = i / RATE
        y += cutoff * (rnd.uniform(-1, 1) - y)
        a = env(t, length, attack, release) * (math.exp(-decay * t) if decay else 1.0)
        j = s0 + i
        if wrap:
            j %= len(buf)
        elif j >= len(buf):
            break
        buf[j] += vol * a * y


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def note(name):
    """'A4' -> Hz."""
    names = {"C": -9, "C#": -8, "D": -7, "D#": -6, "E": -5, "F": -4, "F#": -3, "G": -2, "G#": -1, "A": 0, "A#": 1, "B": 2}
    pitch, octave = name[:-1], int(name[-1])
    return 440.0 * 2 ** ((names[pitch] + 12 * (octave - 4)) / 12)


def write(name, buf, peak=0.85):
    m = max(1e-9, max(abs(x) for x in buf))
    gain = peak / m
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, x * gain)) * 32767)) for x in buf))
    return path


# ---------------------------------------------------------------- effects

def effects():
    out = {}

    b = silence(0.16)                                  # decide: bright two-step blip
    tone(b, 0.0, 0.06, note("E6"), kind="square", vol=0.3, release=0.02)
    tone(b, 0.06, 0.10, note("B6"), kind="square", vol=0.3, release=0.06)
    out["decide"] = b

    b = silence(0.2)                                   # cancel: falling soft blip
    tone(b, 0.0, 0.18, note("A5"), note("D5"), kind="tri", vol=0.5, release=0.08)
    out["cancel"] = b

    b = silence(0.06)                                  # click: tiny tick
    tone(b, 0.0, 0.04, 2200, 1400, kind="sine", vol=0.6, release=0.03, decay=60)
    out["click"] = b

    b = silence(0.22)                                  # swipe: airy noise rising in brightness
    noise(b, 0.0, 0.22, vol=0.8, attack=0.05, release=0.12, cutoff=0.25, seed=3)
    tone(b, 0.0, 0.22, 500, 1600, kind="sine", vol=0.12, attack=0.05, release=0.12)
    out["swipe"] = b

    b = silence(0.18)                                  # cut: snap of a rope
    noise(b, 0.0, 0.05, vol=0.9, release=0.03, cutoff=0.9, seed=5)
    tone(b, 0.0, 0.16, 900, 180, kind="tri", vol=0.5, release=0.1, decay=12)
    out["cut"] = b

    b = silence(0.3)                                   # land: thud
    tone(b, 0.0, 0.28, 140, 45, kind="sine", vol=0.9, release=0.15, decay=9)
    noise(b, 0.0, 0.08, vol=0.4, release=0.05, cutoff=0.08, seed=7)
    out["land"] = b

    b = silence(0.35)                                  # coin: two bright bell notes
    tone(b, 0.0, 0.08, note("B5"), kind="square", vol=0.25, release=0.02)
    tone(b, 0.07, 0.28, note("E6"), kind="square", vol=0.25, release=0.2, decay=6)
    out["coin"] = b

    b = silence(0.25)                                  # pop: bubble
    tone(b, 0.0, 0.12, 300, 1200, kind="sine", vol=0.7, release=0.06, decay=10)
    out["pop"] = b

    b = silence(0.3)                                   # jump: springy rise
    tone(b, 0.0, 0.25, 220, 660, kind="square", vol=0.25, release=0.1)
    out["jump"] = b

    b = silence(0.7)                                   # explode: low rumble of noise
    noise(b, 0.0, 0.7, vol=1.0, attack=0.003, release=0.4, decay=4, cutoff=0.12, seed=11)
    tone(b, 0.0, 0.5, 90, 30, kind="sine", vol=0.6, release=0.3, decay=5)
    out["explode"] = b

    b = silence(0.25)                                  # hit: a short smack
    noise(b, 0.0, 0.1, vol=0.8, release=0.08, cutoff=0.4, seed=13)
    tone(b, 0.0, 0.12, 320, 120, kind="tri", vol=0.6, release=0.08)
    out["hit"] = b

    b = silence(1.3)                                   # win: rising arpeggio and a held chord
    for i, n in enumerate(["C5", "E5", "G5", "C6"]):
        tone(b, i * 0.11, 0.16, note(n), kind="square", vol=0.22, release=0.06)
    for n in ["C5", "E5", "G5", "C6"]:
        tone(b, 0.46, 0.8, note(n), kind="tri", vol=0.25, release=0.5, vibrato=5)
    out["win"] = b

    b = silence(1.2)                                   # fail: falling minor phrase
    for i, (n, ln) in enumerate([("G4", 0.22), ("F#4", 0.22), ("F4", 0.22), ("E4", 0.6)]):
        tone(b, i * 0.22, ln, note(n), kind="tri", vol=0.45, release=0.1, vibrato=4 if ln > 0.3 else 0)
    out["fail"] = b

    b = silence(0.25)                                  # countdown: one short wooden tick per number
    tone(b, 0.0, 0.12, note("A5"), kind="tri", vol=0.5, release=0.08, decay=8)
    noise(b, 0.0, 0.03, vol=0.25, release=0.02, cutoff=0.5, seed=17)
    out["countdown"] = b

    b = silence(0.6)                                   # go: a bright rising double blip for the start
    tone(b, 0.0, 0.12, note("E5"), note("A5"), kind="square", vol=0.25, release=0.05)
    tone(b, 0.12, 0.4, note("A5"), note("E6"), kind="square", vol=0.25, release=0.25)
    out["go"] = b

    return out


# ---------------------------------------------------------------- music loops

def music(bpm, bars, chords, melody, lead="square", seed=1):
    beat = 60.0 / bpm
    total = bars * 4 * beat
    buf = silence(total)
    # Drums: kick on 1 and 3, hat on every half beat, snare-ish noise on 2 and 4.
    for b in range(bars * 4):
        t = b * beat
        if b % 2 == 0:
            tone(buf, t, 0.18, 120, 45, kind="sine", vol=0.55, release=0.08, decay=14, wrap=True)
        else:
            noise(buf, t, 0.12, vol=0.22, release=0.08, decay=20, cutoff=0.5, seed=seed + b, wrap=True)
        for h in (0, 0.5):
            noise(buf, t + h * beat, 0.04, vol=0.07, release=0.03, cutoff=0.95, seed=seed * 7 + b * 2 + int(h * 2), wrap=True)
    # Bass and pads follow the chords, one chord a bar.
    for bar in range(bars):
        root, third, fifth = chords[bar % len(chords)]
        t = bar * 4 * beat
        for q in range(4):
            tone(buf, t + q * beat, beat * 0.9, note(root) / 2, kind="tri", vol=0.35, release=0.05, wrap=True)
        for n in (root, third, fifth):
            tone(buf, t, 4 * beat, note(n), kind="sine", vol=0.06, attack=0.2, release=0.4, wrap=True)
        # Arpeggio in eighths.
        arp = [root, third, fifth, third]
        for e in range(8):
            n = arp[e % 4]
            tone(buf, t + e * beat / 2, beat * 0.45, note(n) * 2, kind="tri", vol=0.07, release=0.05, wrap=True)
    # Melody: (beat position, length in beats, note).
    for pos, ln, n in melody:
        tone(buf, pos * beat, ln * beat * 0.95, note(n), kind=lead, vol=0.12, release=0.06, vibrato=5 if ln >= 2 else 0, wrap=True)
    return buf


def title_music():
    chords = [("C4", "E4", "G4"), ("A3", "C4", "E4"), ("F3", "A3", "C4"), ("G3", "B3", "D4")]
    mel = []
    phrase = [(0, 1, "E5"), (1, 1, "G5"), (2, 2, "C6"), (4, 1, "A5"), (5, 1, "G5"), (6, 2, "E5"),
              (8, 1, "F5"), (9, 1, "A5"), (10, 2, "C6"), (12, 1, "B5"), (13, 1, "G5"), (14, 2, "D5")]
    for rep in range(2):
        mel += [(p + rep * 16, ln, n) for p, ln, n in phrase]
    return music(96, 8, chords, mel, lead="tri", seed=21)


def stage_music():
    chords = [("A3", "C4", "E4"), ("F3", "A3", "C4"), ("C4", "E4", "G4"), ("G3", "B3", "D4")]
    mel = []
    phrase = [(0, 0.5, "A4"), (0.5, 0.5, "C5"), (1, 1, "E5"), (2, 0.5, "D5"), (2.5, 0.5, "C5"), (3, 1, "A4"),
              (4, 0.5, "F4"), (4.5, 0.5, "A4"), (5, 1, "C5"), (6, 2, "A4"),
              (8, 0.5, "G4"), (8.5, 0.5, "C5"), (9, 1, "E5"), (10, 0.5, "G5"), (10.5, 0.5, "E5"), (11, 1, "C5"),
              (12, 0.5, "B4"), (12.5, 0.5, "D5"), (13, 1, "G5"), (14, 2, "D5")]
    for rep in range(2):
        mel += [(p + rep * 16, ln, n) for p, ln, n in phrase]
    return music(128, 8, chords, mel, lead="square", seed=42)


def main():
    made = []
    # Square-wave blips sound louder than their peak says; keep them below the softer sounds.
    quieter = {"decide": 0.55, "coin": 0.55, "jump": 0.55, "click": 0.6}
    for name, buf in effects().items():
        made.append(write(name, buf, peak=quieter.get(name, 0.85)))
    made.append(write("bgm_title", title_music(), peak=0.7))
    made.append(write("bgm_stage", stage_music(), peak=0.7))
    total = sum(os.path.getsize(p) for p in made)
    for p in made:
        print(f"{os.path.relpath(p)}  {os.path.getsize(p) // 1024} KiB")
    print(f"{len(made)} files, {total / 1024 / 1024:.2f} MiB")


if __name__ == "__main__":
    main()
