#!/usr/bin/env python3
"""Sound effects, synthesized from sines, noise and simple envelopes.

Makes assets/sfx/*.ogg (mono 44100 Hz Vorbis). Needs sox at build time only.
Rerun from the repository root:  python3 tools/audio/gen_sfx.py [name ...]
Deterministic: the same script always produces the same sounds.
"""
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import synth as s  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "sfx")
PEAK_DB = -2.0  # leaves room for the encoder's overshoot, stays under -1 dBFS
# sustained tones sound much louder than clicks at the same peak: pull them back
QUIETER_DB = {"mascot_tap_0": -4.5, "mascot_tap_1": -3.0, "mascot_tap_2": -4.0, "drop": -2.5,
              "pickup": -2.0, "bubble_appear": -2.0}

N = s.midi_hz  # note number -> Hz


def pickup():
    # soft rising bloop
    sig = s.sweep(0.2, 280, 720, vibrato=(0, 0))
    sig = [x + 0.15 * y for x, y in zip(sig, s.sweep(0.2, 560, 1440))]
    return s.end_fade(s.apply(sig, s.env_ad(len(sig), 0.012, 0.07)), 0.03)


def place():
    out = s.silence(0.6)
    # the snap: a tiny bright click
    click = s.apply(s.highpass(s.noise(0.006, seed=3), 2500), s.env_ad(int(0.006 * s.RATE), 0.0005, 0.0015))
    s.mix_into(out, click, 0.0, 0.5)
    # the pop under it: a quick downward sine
    pop = s.sweep(0.06, 900, 260)
    s.mix_into(out, s.apply(pop, s.env_ad(len(pop), 0.002, 0.018)), 0.0, 0.9)
    # and a little chime
    s.mix_into(out, s.bell(N(88), 0.55, index=1.2, ratio=2.0, decay=0.16), 0.025, 0.32)
    s.mix_into(out, s.bell(N(95), 0.5, index=1.0, ratio=2.0, decay=0.12), 0.05, 0.18)
    return s.end_fade(out, 0.05)


def drop():
    # a soft falling boing with a wobble, like a piece springing home
    n = int(0.45 * s.RATE)
    sig = [0.0] * n
    ph = 0.0
    for i in range(n):
        t = i / s.RATE
        f = 620 * (190 / 620) ** (t / 0.45) * (1 + 0.07 * math.sin(s.TAU * 14 * t) * math.exp(-t * 5))
        ph += f / s.RATE
        sig[i] = math.sin(s.TAU * ph) + 0.12 * math.sin(2 * s.TAU * ph)
    return s.end_fade(s.apply(sig, s.env_ad(n, 0.015, 0.14, hold_s=0.05)), 0.06)


def all_placed():
    out = s.silence(0.95)
    for k, note in enumerate((72, 76, 79)):
        s.mix_into(out, s.marimba(N(note), 0.6), k * 0.11, 0.8)
        s.mix_into(out, s.bell(N(note + 12), 0.6, index=1.0, ratio=2.0, decay=0.18), k * 0.11, 0.22)
    return s.end_fade(out, 0.08)


def bubble_appear():
    sig = s.sweep(0.15, 520, 980)
    return s.end_fade(s.apply(sig, s.env_ad(len(sig), 0.006, 0.035)), 0.03)


def pop(base=1300, end=240, dur=0.12, seed=7):
    out = s.silence(dur)
    burst = s.sweep(0.05, base, end)
    s.mix_into(out, s.apply(burst, s.env_ad(len(burst), 0.001, 0.014)), 0.0, 1.0)
    # wet ring after the burst
    ring = s.sweep(dur - 0.01, end * 2.4, end * 2.0)
    s.mix_into(out, s.apply(ring, s.env_ad(len(ring), 0.002, 0.02)), 0.008, 0.25)
    click = s.apply(s.highpass(s.noise(0.004, seed=seed), 3000), s.env_ad(int(0.004 * s.RATE), 0.0003, 0.001))
    s.mix_into(out, click, 0.0, 0.35)
    return s.end_fade(out, 0.02)


def woosh():
    dur = 0.5
    n = int(dur * s.RATE)
    nz = s.noise(dur, seed=11)
    center = lambda i: 350 + 2300 * math.sin(math.pi * i / n) ** 1.5  # noqa: E731
    sig = s.bandpass(nz, center, q=1.3)
    env = [math.sin(math.pi * (i / n)) ** 2 for i in range(n)]
    return s.apply(sig, env)


def complete():
    out = s.silence(1.3)
    notes = (72, 76, 79, 84)
    for k, note in enumerate(notes):
        s.mix_into(out, s.marimba(N(note), 0.7), k * 0.09, 0.75)
    t = len(notes) * 0.09 + 0.04
    for note in (84, 88, 91):
        s.mix_into(out, s.bell(N(note), 0.95, index=1.4, ratio=2.0, decay=0.32), t, 0.22)
    s.mix_into(out, s.marimba(N(60), 0.8, bright=0.4), t, 0.5)
    return s.end_fade(out, 0.15)


def click():
    sig = s.sweep(0.06, 2100, 1500)
    out = s.apply(sig, s.env_ad(len(sig), 0.0015, 0.008))
    tick = s.apply(s.highpass(s.noise(0.003, seed=5), 4000), s.env_ad(int(0.003 * s.RATE), 0.0003, 0.0008))
    s.mix_into(out, tick, 0.0, 0.2)
    return s.end_fade(out, 0.01)


def sparkles(out, start, end, count, seed, gain=0.12):
    rnd = random.Random(seed)
    for _ in range(count):
        t = rnd.uniform(start, end)
        note = rnd.choice((91, 93, 96, 98, 100, 103))
        # integer ratio keeps the sparkle sweet rather than clangy
        s.mix_into(out, s.bell(N(note), 0.4, index=0.8, ratio=2.0, decay=0.09), t, gain * rnd.uniform(0.5, 1))


def celebration():
    # a bouncy C-major jingle with a final chord and sparkles on top
    bpm = 150
    b = 60 / bpm
    out = s.silence(3.6)
    melody = [(0, 72, 0.5), (0.5, 76, 0.5), (1, 79, 0.5), (1.5, 76, 0.5), (2, 81, 0.5), (2.5, 79, 0.5),
              (3, 84, 1), (4, 83, 0.5), (4.5, 81, 0.5), (5, 79, 0.5), (5.5, 77, 0.5), (6, 76, 0.5),
              (6.5, 79, 0.5), (7, 84, 1.5)]
    for beat, note, _ in melody:
        s.mix_into(out, s.marimba(N(note), 0.7), beat * b, 0.55)
    for beat, note in ((0, 48), (1, 55), (2, 53), (3, 55), (4, 50), (5, 55), (6, 48), (7, 48)):
        s.mix_into(out, s.pluck_bass(N(note), 0.45), beat * b, 0.45)
    end = 7 * b
    for note in (72, 76, 79, 84):
        s.mix_into(out, s.bell(N(note), 1.0, index=1.2, ratio=2.0, decay=0.35), end, 0.14)
    sparkles(out, 0.1, end + 0.8, 22, seed=21)
    return s.end_fade(out, 0.2)


def balloon_pop():
    out = s.silence(0.3)
    nz = s.lowpass(s.noise(0.25, seed=13), lambda i: 9000 * math.exp(-i / (0.02 * s.RATE)) + 500)
    s.mix_into(out, s.apply(nz, s.env_ad(len(nz), 0.0005, 0.03)), 0.0, 0.9)
    thump = s.sweep(0.15, 170, 60)
    s.mix_into(out, s.apply(thump, s.env_ad(len(thump), 0.001, 0.035)), 0.0, 0.8)
    return s.end_fade(out, 0.04)


def splash_logo():
    # a friendly studio sting: a rising marimba phrase that lands on a ringing chord
    out = s.silence(2.3)
    phrase = ((0.0, 67), (0.16, 72), (0.32, 76), (0.48, 79), (0.72, 77), (0.88, 81))
    for t, note in phrase:
        s.mix_into(out, s.marimba(N(note), 0.8), t + 0.05, 0.6)
    land = 1.12
    for note in (72, 76, 79, 84):
        s.mix_into(out, s.marimba(N(note), 1.1), land, 0.35)
        s.mix_into(out, s.bell(N(note + 12), 1.15, index=1.0, ratio=2.0, decay=0.4), land, 0.12)
    s.mix_into(out, s.pluck_bass(N(48), 1.0), land, 0.4)
    sparkles(out, land + 0.05, land + 0.6, 5, seed=31, gain=0.08)
    return s.end_fade(out, 0.25)


def mascot_tap_0():
    # a rubber-toy squeak: up, wobble, down
    n = int(0.28 * s.RATE)
    sig = [0.0] * n
    ph = 0.0
    for i in range(n):
        t = i / n
        f = 900 + 900 * math.sin(math.pi * t) ** 0.7
        f *= 1 + 0.03 * math.sin(s.TAU * 30 * i / s.RATE)
        ph += f / s.RATE
        sig[i] = math.sin(s.TAU * ph) + 0.2 * math.sin(2 * s.TAU * ph)
    return s.end_fade(s.apply(sig, s.env_adsr(n, 0.02, 0.08, 1.0)), 0.02)


def mascot_tap_1():
    # a springy boing
    n = int(0.42 * s.RATE)
    sig = [0.0] * n
    ph = 0.0
    for i in range(n):
        t = i / s.RATE
        f = 260 * (1 + 0.9 * (1 - math.exp(-t * 18))) * (1 + 0.12 * math.sin(s.TAU * 16 * t) * math.exp(-t * 4))
        ph += f / s.RATE
        sig[i] = math.sin(s.TAU * ph) + 0.15 * math.sin(3 * s.TAU * ph)
    return s.end_fade(s.apply(sig, s.env_ad(n, 0.006, 0.13, hold_s=0.03)), 0.05)


def mascot_tap_2():
    # a happy two-chirp "boo-bee"
    out = s.silence(0.34)
    a = s.sweep(0.12, 600, 900)
    s.mix_into(out, s.apply(a, s.env_adsr(len(a), 0.01, 0.04)), 0.0, 0.8)
    b = s.sweep(0.16, 1000, 1500, vibrato=(22, 0.02))
    s.mix_into(out, s.apply(b, s.env_adsr(len(b), 0.01, 0.07)), 0.14, 0.8)
    return s.end_fade(out, 0.02)


def menu_button():
    out = s.silence(0.25)
    a = s.sweep(0.11, 380, 820)
    s.mix_into(out, s.apply(a, s.env_ad(len(a), 0.004, 0.035)), 0.0, 1.0)
    b = s.sweep(0.07, 1200, 1700)
    s.mix_into(out, s.apply(b, s.env_ad(len(b), 0.003, 0.02)), 0.05, 0.4)
    return s.end_fade(out, 0.03)


EFFECTS = {
    "pickup": pickup, "place": place, "drop": drop, "all_placed": all_placed,
    "bubble_appear": bubble_appear, "pop": pop, "woosh": woosh, "complete": complete,
    "click": click, "celebration": celebration, "balloon_pop": balloon_pop,
    "splash_logo": splash_logo, "mascot_tap_0": mascot_tap_0, "mascot_tap_1": mascot_tap_1,
    "mascot_tap_2": mascot_tap_2, "menu_button": menu_button,
}


def main(names):
    names = names or list(EFFECTS)
    unknown = [n for n in names if n not in EFFECTS]
    if unknown:
        raise SystemExit(f"unknown effect(s): {', '.join(unknown)}")
    for name in names:
        sig = s.normalize(EFFECTS[name](), PEAK_DB + QUIETER_DB.get(name, 0.0))
        dst = os.path.join(OUT, name + ".ogg")
        s.to_ogg([sig], dst, quality=4)
        print(f"{name:14s} {len(sig) / s.RATE:5.2f} s")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
