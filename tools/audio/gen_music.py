#!/usr/bin/env python3
"""Two seamless background loops: assets/music/menu_loop.ogg and gameplay_loop.ogg.

Marimba melody over a soft pad, a bouncy bass and a light shaker, stereo 44100 Hz.
Every note is written into a buffer exactly N bars long and whatever rings past
the end wraps round to the start, so the last sample leads straight into the first.
Rerun from the repository root:  python3 tools/audio/gen_music.py [menu|gameplay]
Needs sox at build time only. Takes about half a minute.
"""
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import synth as s  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "music")
PEAK_DB = -2.0

# chord name -> MIDI notes of a close voicing around middle C, plus the bass root
CHORDS = {
    "C": ((60, 64, 67), 48), "Am": ((57, 60, 64), 45), "F": ((57, 60, 65), 41),
    "G": ((59, 62, 67), 43), "Em": ((59, 64, 67), 40), "Dm": ((57, 62, 65), 38),
    "D": ((57, 62, 66), 38), "Bm": ((59, 62, 66), 47),
}


class Track:
    def __init__(self, bpm, bars):
        self.beat = 60.0 / bpm
        self.bars = bars
        n = int(round(bars * 4 * self.beat * s.RATE))
        self.left = [0.0] * n
        self.right = [0.0] * n

    def add(self, sig, beat_pos, gain, pan=0.0):
        """pan -1 (left) .. 1 (right), equal power."""
        a = (pan + 1) * math.pi / 4
        t = beat_pos * self.beat
        s.mix_into(self.left, sig, t, gain * math.cos(a), wrap=True)
        s.mix_into(self.right, sig, t, gain * math.sin(a), wrap=True)


def shaker(seed, length=0.06):
    nz = s.highpass(s.noise(length, seed=seed), 5000)
    return s.apply(nz, s.env_ad(len(nz), 0.004, 0.015))


def soft_kick():
    k = s.sweep(0.18, 110, 45)
    return s.apply(k, s.env_ad(len(k), 0.002, 0.05))


def render_common(tr, progression, bass_pattern, shaker_beats, kick_beats, seed):
    rnd = random.Random(seed)
    shakers = [shaker(seed + i) for i in range(4)]
    kick = soft_kick()
    for bar, name in enumerate(progression):
        chord, root = CHORDS[name]
        b0 = bar * 4
        # pad holds the bar, overlapping the next one a little so chords melt together
        pad = s.pad_voice([s.midi_hz(n) for n in chord], 4 * tr.beat + 0.5, attack=0.35, release=0.8)
        tr.add(pad, b0, 0.16, pan=-0.25 if bar % 2 else 0.25)
        for pos, interval in bass_pattern:
            tr.add(s.pluck_bass(s.midi_hz(root + interval), 0.5), b0 + pos, 0.42)
        for pos in shaker_beats:
            tr.add(rnd.choice(shakers), b0 + pos, 0.05 * rnd.uniform(0.7, 1.0), pan=0.35)
        for pos in kick_beats:
            tr.add(kick, b0 + pos, 0.35)


def melody_notes(tr, notes, gain=0.34, pan=-0.15, echo=True):
    for beat, note, dur in notes:
        tr.add(s.marimba(s.midi_hz(note), max(0.6, dur * tr.beat + 0.3)), beat, gain, pan)
        if echo:  # a quiet dotted-eighth echo on the other side widens the lead
            tr.add(s.marimba(s.midi_hz(note), 0.5, bright=0.6), beat + 0.75, gain * 0.22, -pan)


def menu():
    tr = Track(bpm=104, bars=12)
    prog = ["C", "Am", "F", "G", "C", "Am", "F", "G", "F", "G", "Am", "G"]
    render_common(tr, prog, bass_pattern=((0, 0), (1.5, 7), (2, 12), (3, 7)),
                  shaker_beats=(0.5, 1.5, 2.5, 3.5), kick_beats=(), seed=3)
    # (beat within bar, MIDI note, length in beats) per bar
    bars = [
        [(0, 76, 1), (1, 79, 1), (2, 84, 1.5), (3.5, 79, .5)],
        [(0, 81, 1), (1, 79, .5), (1.5, 76, .5), (2, 72, 2)],
        [(0, 77, 1), (1, 81, 1), (2, 84, 1), (3, 81, 1)],
        [(0, 79, 1.5), (1.5, 77, .5), (2, 76, 1), (3, 74, 1)],
        [(0, 76, .5), (.5, 79, .5), (1, 84, 1), (2, 86, .5), (2.5, 84, .5), (3, 79, 1)],
        [(0, 81, 1), (1, 76, 1), (2, 81, 1), (3, 84, 1)],
        [(0, 84, 1), (1, 81, .5), (1.5, 77, .5), (2, 81, 1), (3, 79, 1)],
        [(0, 74, 1), (1, 79, 1), (2, 83, 1), (3, 86, 1)],
        [(0, 84, 1.5), (1.5, 81, .5), (2, 77, 2)],
        [(0, 86, 1.5), (1.5, 83, .5), (2, 79, 2)],
        [(0, 88, 1), (1, 84, 1), (2, 81, 1), (3, 84, 1)],
        [(0, 83, 1), (1, 81, .5), (1.5, 79, .5), (2, 79, 1), (3, 74, 1)],
    ]
    melody_notes(tr, [(i * 4 + b, n, d) for i, bar in enumerate(bars) for b, n, d in bar])
    # a soft bell on the first beat of every other bar
    for bar in range(0, 12, 2):
        top = CHORDS[prog[bar]][0][-1] + 24
        tr.add(s.bell(s.midi_hz(top), 1.4, index=1.0, ratio=2.0, decay=0.45), bar * 4, 0.05, 0.5)
    return tr


def gameplay():
    tr = Track(bpm=126, bars=16)
    prog = ["G", "Em", "C", "D", "G", "Em", "C", "D", "C", "D", "Bm", "Em", "C", "D", "Am", "D"]
    prog_notes = {k: v for k, v in CHORDS.items()}
    render_common(tr, prog, bass_pattern=((0, 0), (1, 12), (1.5, 7), (2, 0), (3, 12), (3.5, 7)),
                  shaker_beats=(0.5, 1, 1.5, 2, 2.5, 3, 3.5, 0), kick_beats=(0, 2), seed=9)
    # the hook: a two-bar motif over chord tones, varied in the second half
    motif_a = [(0, 0, .5), (.5, 1, .5), (1, 2, .5), (1.5, 1, .5), (2, 3, 1), (3, 2, .5), (3.5, 1, .5)]
    motif_b = [(0, 2, 1.5), (1.5, 1, .5), (2, 0, 1), (3, 1, .5), (3.5, 2, .5)]
    motif_c = [(0, 3, .5), (.5, 4, .5), (1, 3, .5), (1.5, 2, .5), (2, 1, 1.5), (3.5, 2, .5)]
    notes = []
    for bar, name in enumerate(prog):
        chord = sorted(prog_notes[name][0])
        tones = [c + 12 * o for o in (1, 2) for c in chord]  # chord tones over two octaves
        motif = (motif_a, motif_b)[bar % 2] if bar < 8 else (motif_c, motif_b)[bar % 2]
        for pos, deg, dur in motif:
            notes.append((bar * 4 + pos, tones[min(deg + 1, len(tones) - 1)], dur))
    melody_notes(tr, notes, gain=0.3)
    # sparkle bells on the last off-beat of every fourth bar
    for bar in range(3, 16, 4):
        top = prog_notes[prog[bar]][0][-1] + 24
        tr.add(s.bell(s.midi_hz(top), 1.0, index=1.2, ratio=2.0, decay=0.3), bar * 4 + 3.5, 0.06, 0.5)
    return tr


SONGS = {"menu": ("menu_loop.ogg", menu), "gameplay": ("gameplay_loop.ogg", gameplay)}


def main(names):
    names = names or list(SONGS)
    for name in names:
        if name not in SONGS:
            raise SystemExit(f"unknown loop {name!r}; choose from {', '.join(SONGS)}")
        filename, build = SONGS[name]
        tr = build()
        g = 10 ** (PEAK_DB / 20.0) / max(s.peak(tr.left), s.peak(tr.right))
        left = [x * g for x in tr.left]
        right = [x * g for x in tr.right]
        s.to_ogg([left, right], os.path.join(OUT, filename), quality=4)
        print(f"{filename:18s} {len(left) / s.RATE:5.2f} s, {tr.bars} bars")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
