"""Tiny additive/FM synthesizer shared by gen_sfx.py and gen_music.py.

Pure Python (standard library only): signals are lists of floats in -1..1,
written as 16-bit WAV and handed to sox for the OGG encoding.
"""
import math
import os
import random
import struct
import subprocess
import tempfile
import wave

RATE = 44100
TAU = 2.0 * math.pi

_TABLE_SIZE = 4096
_SINE = [math.sin(TAU * i / _TABLE_SIZE) for i in range(_TABLE_SIZE + 1)]


def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def mix_into(buf, sig, start_s=0.0, gain=1.0, wrap=False):
    """Adds sig into buf at start_s. With wrap, what runs past the end comes
    back in at the start, which is how the music loops stay seamless."""
    start = int(round(start_s * RATE))
    n = len(buf)
    for i, v in enumerate(sig):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        buf[j] += v * gain


def sweep(duration, f0, f1, curve="exp", wave_fn=None, vibrato=(0.0, 0.0), phase=0.0):
    """An oscillator gliding from f0 to f1 Hz. vibrato = (rate Hz, depth ratio)."""
    n = int(round(duration * RATE))
    out = [0.0] * n
    ph = phase
    vr, vd = vibrato
    for i in range(n):
        t = i / max(1, n - 1)
        if curve == "exp":
            f = f0 * (f1 / f0) ** t
        else:
            f = f0 + (f1 - f0) * t
        if vd:
            f *= 1.0 + vd * math.sin(TAU * vr * i / RATE)
        ph += f / RATE
        ph -= math.floor(ph)
        out[i] = wave_fn(ph) if wave_fn else _SINE[int(ph * _TABLE_SIZE)]
    return out


def triangle(ph):
    return 4.0 * abs(ph - 0.5) - 1.0


def env_ad(n, attack_s, decay_s, hold_s=0.0):
    """Linear attack, optional hold, then exponential decay (time constant decay_s)."""
    a = max(1, int(attack_s * RATE))
    h = int(hold_s * RATE)
    out = [0.0] * n
    k = 1.0 / max(1e-6, decay_s * RATE)
    for i in range(n):
        if i < a:
            out[i] = i / a
        elif i < a + h:
            out[i] = 1.0
        else:
            out[i] = math.exp(-(i - a - h) * k)
    return out


def env_adsr(n, attack_s, release_s, sustain=1.0):
    """Smooth (raised cosine) attack and release around a flat sustain."""
    a = max(1, int(attack_s * RATE))
    r = max(1, int(release_s * RATE))
    out = [sustain] * n
    for i in range(min(a, n)):
        out[i] = sustain * 0.5 * (1 - math.cos(math.pi * i / a))
    for i in range(max(0, n - r), n):
        out[i] *= 0.5 * (1 + math.cos(math.pi * (i - (n - r)) / r))
    return out


def apply(sig, env):
    return [s * e for s, e in zip(sig, env)]


def end_fade(sig, seconds):
    """Short cosine fade at the very end so a tail never stops with a click."""
    m = min(len(sig), int(seconds * RATE))
    n = len(sig)
    for i in range(m):
        sig[n - m + i] *= 0.5 * (1 + math.cos(math.pi * i / m))
    return sig


def noise(duration, seed=1):
    rnd = random.Random(seed)
    return [rnd.uniform(-1.0, 1.0) for _ in range(int(round(duration * RATE)))]


def lowpass(sig, cutoff):
    """One-pole low-pass; cutoff may be a number or a function of the sample index."""
    out = [0.0] * len(sig)
    y = 0.0
    fixed = not callable(cutoff)
    if fixed:
        a = 1.0 - math.exp(-TAU * cutoff / RATE)
    for i, x in enumerate(sig):
        if not fixed:
            a = 1.0 - math.exp(-TAU * cutoff(i) / RATE)
        y += a * (x - y)
        out[i] = y
    return out


def highpass(sig, cutoff):
    lo = lowpass(sig, cutoff)
    return [x - l for x, l in zip(sig, lo)]


def bandpass(sig, center, q=2.0):
    """Chamberlin state-variable band-pass; center may be a function of the index."""
    out = [0.0] * len(sig)
    low = band = 0.0
    damp = 1.0 / q
    fixed = not callable(center)
    for i, x in enumerate(sig):
        fc = center if fixed else center(i)
        f = 2.0 * math.sin(math.pi * min(fc, RATE / 6) / RATE)
        high = x - low - damp * band
        band += f * high
        low += f * band
        out[i] = band
    return out


def marimba(freq, duration=0.9, bright=1.0):
    """A struck bar: fundamental plus the bar's high partials, which die fast."""
    n = int(round(duration * RATE))
    out = [0.0] * n
    parts = ((1.0, 1.0, 0.45), (3.93, 0.28 * bright, 0.09), (9.2, 0.08 * bright, 0.025))
    a = int(0.002 * RATE)
    for ratio, amp, tau in parts:
        f = freq * ratio
        if f > RATE / 2.2:
            continue
        k = 1.0 / (tau * RATE)
        step = f * _TABLE_SIZE / RATE
        ph = 0.0
        for i in range(n):
            e = math.exp(-i * k) * (i / a if i < a else 1.0)
            if e < 1e-4:
                break
            out[i] += amp * e * _SINE[int(ph) & (_TABLE_SIZE - 1)]
            ph += step
    return end_fade(out, 0.01)


def bell(freq, duration=1.2, index=2.0, ratio=3.5, decay=0.5):
    """FM bell: a modulator at a non-integer ratio gives the metallic shimmer,
    its depth decays faster than the tone so the strike is bright and the tail soft."""
    n = int(round(duration * RATE))
    out = [0.0] * n
    fm = freq * ratio
    a = int(0.002 * RATE)
    k = 1.0 / (decay * RATE)
    km = 1.0 / (decay * 0.4 * RATE)
    for i in range(n):
        t = i / RATE
        e = math.exp(-i * k) * (i / a if i < a else 1.0)
        m = index * math.exp(-i * km)
        out[i] = e * math.sin(TAU * freq * t + m * math.sin(TAU * fm * t))
    return end_fade(out, 0.02)


def pluck_bass(freq, duration=0.5):
    """Round, bouncy bass: sine with a little octave and a quick decay."""
    n = int(round(duration * RATE))
    out = [0.0] * n
    a = int(0.004 * RATE)
    k = 1.0 / (0.18 * RATE)
    for i in range(n):
        t = i / RATE
        e = math.exp(-i * k) * (i / a if i < a else 1.0)
        out[i] = e * (math.sin(TAU * freq * t) + 0.25 * math.sin(TAU * 2 * freq * t)
                      + 0.08 * math.sin(TAU * 3 * freq * t))
    return end_fade(out, 0.02)


def pad_voice(freqs, duration, attack=0.4, release=0.6, detune=0.004):
    """Soft pad: each note doubled with a slight detune, a mellow triangle-ish
    tone made from the first three odd harmonics (no aliasing, no buzz)."""
    n = int(round(duration * RATE))
    out = [0.0] * n
    for f in freqs:
        for d in (1.0 - detune, 1.0 + detune):
            for h, amp in ((1, 1.0), (3, 0.11), (5, 0.04)):
                step = f * d * h * _TABLE_SIZE / RATE
                ph = random.Random(int(f * 10 * d * h)).random() * _TABLE_SIZE
                for i in range(n):
                    out[i] += amp * _SINE[int(ph) & (_TABLE_SIZE - 1)]
                    ph += step
    env = env_adsr(n, attack, release)
    scale = 1.0 / (2 * len(freqs))
    return [s * e * scale for s, e in zip(out, env)]


def peak(sig):
    return max((abs(x) for x in sig), default=0.0)


def normalize(sig, peak_db):
    p = peak(sig)
    if p <= 0:
        raise ValueError("silent signal")
    g = 10 ** (peak_db / 20.0) / p
    return [x * g for x in sig]


def write_wav(path, channels):
    """channels: a list of equal-length sample lists (1 = mono, 2 = stereo)."""
    n = len(channels[0])
    frames = bytearray()
    pack = struct.Struct("<h").pack
    for i in range(n):
        for ch in channels:
            v = max(-1.0, min(1.0, ch[i]))
            frames += pack(int(round(v * 32767)))
    with wave.open(path, "wb") as w:
        w.setnchannels(len(channels))
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def to_ogg(channels, dst, quality=4):
    """Writes the signal as Vorbis through sox; raises on failure."""
    os.makedirs(os.path.dirname(dst), exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "x.wav")
        write_wav(wav, channels)
        subprocess.run(["sox", "-R", wav, "-C", str(quality), dst], check=True, capture_output=True)
