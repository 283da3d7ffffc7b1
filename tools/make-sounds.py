#!/usr/bin/env python3
"""Synthesises every sound of the game from scratch and writes them to assets/audio/.

Sixteen effect clips (addressed by index 0-15 by the sound player), the die-throw rattle,
the pawn's arrival note and the background music loop. Everything is built in code with
the Python standard library only: decaying sinusoids for wood, marimba and bells,
additive tones with moving pitch, state-variable filters for noise sweeps, and a small comb/allpass
reverb. A fixed seed per sound makes every run produce the same files.

The WAVs are rendered to a temporary folder and converted to Ogg Vorbis with oggenc
(a fixed stream serial number keeps the output byte-identical between runs).

    python3 tools/make-sounds.py            # regenerate assets/audio and print the checks
    python3 tools/make-sounds.py --check    # only re-run the checks on the existing files
    python3 tools/make-sounds.py --wav-dir /tmp/w   # also keep the rendered WAVs there
"""

import argparse
import array
import cmath
import math
import multiprocessing
import os
import random
import shutil
import subprocess
import sys
import tempfile
import wave

SR = 44100
TWO_PI = 2.0 * math.pi

HERE = os.path.dirname(os.path.abspath(__file__))
OUT_DIR = os.path.normpath(os.path.join(HERE, "..", "assets", "audio"))

# Effects: loudest 100 ms window (lightly weighted) is brought to this level, but no
# clip may peak above EFFECT_PEAK_DB. The music stays well below the effects.
EFFECT_LOUDNESS_DB = -15.0
EFFECT_PEAK_DB = -1.6   # rendered peak; leaves room for the codec's small overshoot
MUSIC_PEAK_DB = -6.3
LEAD_IN = 0.004


# ---------------------------------------------------------------------------------
# Basic helpers

def secs(t):
    return int(round(t * SR))


def db_to_lin(db):
    return 10.0 ** (db / 20.0)


def lin_to_db(x):
    return 20.0 * math.log10(x) if x > 0 else -200.0


def midi_hz(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


def zeros(n):
    return [0.0] * n


def add_at(dst, src, start, gain=1.0):
    """Adds src into dst starting at sample `start`, clipped to dst's length."""
    if start < 0:
        src = src[-start:]
        start = 0
    end = min(len(dst), start + len(src))
    if end <= start:
        return
    seg = end - start
    dst[start:end] = [a + gain * b for a, b in zip(dst[start:end], src[:seg])]


def add_wrapped(dst, src, start, gain=1.0):
    """Adds src into dst as if dst repeated forever: whatever runs past the end
    continues at the beginning. This is what makes the music loop seamless."""
    n = len(dst)
    pos = start % n
    k = 0
    m = len(src)
    while k < m:
        seg = min(m - k, n - pos)
        dst[pos:pos + seg] = [a + gain * b for a, b in zip(dst[pos:pos + seg], src[k:k + seg])]
        k += seg
        pos = 0


def scale(x, g):
    return [v * g for v in x]


def peak(x):
    return max((abs(v) for v in x), default=0.0)


def noise(n, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(n)]


# ---------------------------------------------------------------------------------
# Envelopes

def fade_in(x, seconds):
    n = min(len(x), max(1, secs(seconds)))
    for i in range(n):
        x[i] *= 0.5 - 0.5 * math.cos(math.pi * i / n)
    return x


def fade_out(x, seconds):
    """Raised-cosine fade that lands exactly on zero at the last sample."""
    n = min(len(x), max(2, secs(seconds)))
    start = len(x) - n
    for i in range(n):
        x[start + i] *= 0.5 + 0.5 * math.cos(math.pi * (i + 1) / n)
    return x


def swell(n, peak_at=0.5):
    """A smooth rise and fall over n samples, highest at fraction peak_at."""
    out = [0.0] * n
    p = max(1, int(n * peak_at))
    for i in range(n):
        if i < p:
            out[i] = math.sin(0.5 * math.pi * i / p) ** 2
        else:
            out[i] = math.cos(0.5 * math.pi * (i - p) / max(1, n - p)) ** 2
    return out


def exp_env(n, tau, attack=0.0):
    na = secs(attack)
    k = math.exp(-1.0 / (tau * SR))
    out = [0.0] * n
    v = 1.0
    for i in range(n):
        out[i] = v
        v *= k
    for i in range(min(na, n)):
        out[i] *= 0.5 - 0.5 * math.cos(math.pi * i / na)
    return out


def mul(x, env):
    return [a * b for a, b in zip(x, env)]


# ---------------------------------------------------------------------------------
# Filters

def biquad(x, kind, f0, q=0.7071, gain_db=0.0):
    """RBJ cookbook biquad: lowpass, highpass, bandpass, peak, highshelf."""
    w0 = TWO_PI * f0 / SR
    cw, sw = math.cos(w0), math.sin(w0)
    alpha = sw / (2.0 * q)
    a_gain = 10.0 ** (gain_db / 40.0)
    if kind == "lowpass":
        b0, b1, b2 = (1 - cw) / 2, 1 - cw, (1 - cw) / 2
        a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
    elif kind == "highpass":
        b0, b1, b2 = (1 + cw) / 2, -(1 + cw), (1 + cw) / 2
        a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
    elif kind == "bandpass":
        b0, b1, b2 = alpha, 0.0, -alpha
        a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
    elif kind == "peak":
        b0, b1, b2 = 1 + alpha * a_gain, -2 * cw, 1 - alpha * a_gain
        a0, a1, a2 = 1 + alpha / a_gain, -2 * cw, 1 - alpha / a_gain
    elif kind == "highshelf":
        sa = 2 * math.sqrt(a_gain) * alpha
        b0 = a_gain * ((a_gain + 1) + (a_gain - 1) * cw + sa)
        b1 = -2 * a_gain * ((a_gain - 1) + (a_gain + 1) * cw)
        b2 = a_gain * ((a_gain + 1) + (a_gain - 1) * cw - sa)
        a0 = (a_gain + 1) - (a_gain - 1) * cw + sa
        a1 = 2 * ((a_gain - 1) - (a_gain + 1) * cw)
        a2 = (a_gain + 1) - (a_gain - 1) * cw - sa
    else:
        raise ValueError(kind)
    b0, b1, b2, a1, a2 = b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0
    out = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    for i, v in enumerate(x):
        y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1 = x1, v
        y2, y1 = y1, y
        out[i] = y
    return out


def svf_sweep(x, freqs, q, mode="band"):
    """State-variable filter whose cutoff follows `freqs` sample by sample
    (for swishes and whooshes)."""
    k = 1.0 / q
    ic1 = ic2 = 0.0
    out = [0.0] * len(x)
    for i, v0 in enumerate(x):
        g = math.tan(math.pi * min(freqs[i], SR * 0.45) / SR)
        a1 = 1.0 / (1.0 + g * (g + k))
        a2 = g * a1
        a3 = g * a2
        v3 = v0 - ic2
        v1 = a1 * ic1 + a2 * v3
        v2 = ic2 + a2 * ic1 + a3 * v3
        ic1 = 2.0 * v1 - ic1
        ic2 = 2.0 * v2 - ic2
        out[i] = v1 if mode == "band" else v2
    return out


# ---------------------------------------------------------------------------------
# Reverb: a small Schroeder/Moorer design (damped combs in parallel, allpasses in series)

COMBS = (1116, 1188, 1277, 1356, 1422, 1491)
ALLPASSES = (556, 441, 341)


def comb(x, length, feedback, damp):
    buf = [0.0] * length
    idx = 0
    store = 0.0
    out = [0.0] * len(x)
    d1 = 1.0 - damp
    for i, v in enumerate(x):
        o = buf[idx]
        out[i] = o
        store = o * d1 + store * damp
        buf[idx] = v + store * feedback
        idx += 1
        if idx == length:
            idx = 0
    return out


def allpass(x, length, feedback=0.5):
    buf = [0.0] * length
    idx = 0
    out = [0.0] * len(x)
    for i, v in enumerate(x):
        b = buf[idx]
        out[i] = b - v
        buf[idx] = v + b * feedback
        idx += 1
        if idx == length:
            idx = 0
    return out


def reverb_channel(x, room, damp, size=1.0, spread=0):
    acc = [0.0] * len(x)
    for c in COMBS:
        y = comb(x, max(1, int((c + spread) * size)), room, damp)
        acc = [a + b for a, b in zip(acc, y)]
    for a in ALLPASSES:
        acc = allpass(acc, max(1, int((a + spread) * size)))
    return scale(acc, 1.0 / len(COMBS))


def with_room(x, wet, tail, room=0.7, damp=0.35, size=0.6):
    """Adds a short, soft room to an effect: the clip grows by `tail` seconds."""
    x = x + zeros(secs(tail))
    r = reverb_channel(biquad(x, "lowpass", 5000.0), room, damp, size)
    return [a + wet * b for a, b in zip(x, r)]


# ---------------------------------------------------------------------------------
# Sources

def ring(dur, modes, attack=0.0015, delay=0.0):
    """Sum of exponentially decaying sinusoids: (freq Hz, amplitude, decay seconds).
    This is the struck-object model used for wood, marimba bars, bells and coins."""
    n = secs(dur)
    out = [0.0] * n
    d0 = secs(delay)
    for f, a, tau in modes:
        if f >= SR * 0.45 or a == 0.0:
            continue
        c = cmath.exp(complex(-1.0 / (tau * SR), TWO_PI * f / SR))
        m = min(n - d0, int(tau * SR * math.log(abs(a) / 1e-6)) + 1)
        z = complex(a, 0.0)
        for i in range(d0, d0 + max(0, m)):
            out[i] += z.imag
            z *= c
    na = secs(attack)
    for i in range(min(na, n - d0)):
        out[d0 + i] *= 0.5 - 0.5 * math.cos(math.pi * i / na)
    # Whatever still rings when the buffer ends is faded, never cut off.
    return fade_out(out, min(0.3, 0.2 * dur))


def tick_noise(dur, rng, f0, q=1.0, tau=0.002):
    """A short filtered noise burst: the contact sound of a tap."""
    n = secs(dur)
    x = mul(noise(n, rng), exp_env(n, tau, attack=0.0004))
    return biquad(x, "bandpass", f0, q)


def wood(dur, rng, base, brightness=1.0, decay=1.0, contact=0.35):
    """A wooden tap: inharmonic bar modes that die away quickly plus a noise contact."""
    modes = [
        (base * 0.52, 0.45, 0.030 * decay),
        (base, 1.0, 0.020 * decay),
        (base * 2.13, 0.55 * brightness, 0.010 * decay),
        (base * 3.4, 0.25 * brightness, 0.006 * decay),
    ]
    x = ring(dur, modes, attack=0.0008)
    add_at(x, tick_noise(0.02, rng, base * 2.0, 1.2), 0, contact)
    return x


def marimba(freq, dur=1.4, hardness=0.5, rng=None):
    """A marimba-like bar: fundamental reinforced by a resonator, the tuned overtone two
    octaves up and a faint higher one, with a soft mallet."""
    modes = [
        (freq, 1.0, 0.55 * (440.0 / freq) ** 0.35),
        (freq * 2.0, 0.04, 0.25),
        (freq * 3.98, 0.22 + 0.2 * hardness, 0.11),
        (freq * 9.85, 0.05 * hardness, 0.03),
    ]
    x = ring(dur, modes, attack=0.002)
    if rng is not None:
        add_at(x, biquad(tick_noise(0.03, rng, 900.0, 0.8, 0.003), "lowpass", 2500.0),
               0, 0.10 * hardness)
    return x


def bell(freq, dur=1.3, bright=1.0, decay=1.0):
    """A small soft bell/celesta with a slight beating doublet for shimmer."""
    modes = [
        (freq, 1.0, 0.9 * decay),
        (freq * 1.0023, 0.35, 0.8 * decay),
        (freq * 2.01, 0.32 * bright, 0.45 * decay),
        (freq * 3.0, 0.12 * bright, 0.28 * decay),
        (freq * 4.16, 0.07 * bright, 0.16 * decay),
        (freq * 5.43, 0.04 * bright, 0.09 * decay),
    ]
    return ring(dur, modes, attack=0.003)


def coin(freq, dur=0.9, decay=1.0):
    modes = [
        (freq, 1.0, 0.42 * decay),
        (freq * 1.0031, 0.5, 0.36 * decay),
        (freq * 2.32, 0.38, 0.17 * decay),
        (freq * 4.25, 0.16, 0.07 * decay),
        (freq * 6.63, 0.07, 0.03 * decay),
    ]
    return ring(dur, modes, attack=0.001)


def pluck(freq, dur=1.4):
    """A soft harp-like pluck: harmonics whose decay shortens as they rise."""
    modes = []
    for h in range(1, 9):
        amp = (1.0 / h ** 1.3) * abs(math.sin(h * math.pi * 0.23))
        modes.append((freq * h, amp, 0.9 / (1.0 + 0.7 * (h - 1))))
    return ring(dur, modes, attack=0.004)


def tone(dur, freq_fn, harmonics, env, vibrato=None):
    """An additive tone with a moving pitch: freq_fn(t) gives Hz, harmonics are
    (multiple, amplitude), env is a list of gains, vibrato (rate, depth, delay)."""
    n = min(secs(dur), len(env))
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / SR
        f = freq_fn(t)
        if vibrato is not None:
            rate, depth, start = vibrato
            if t > start:
                ramp = min(1.0, (t - start) / 0.2)
                f *= 1.0 + depth * ramp * math.sin(TWO_PI * rate * (t - start))
        phase += TWO_PI * f / SR
        s = 0.0
        for h, a in harmonics:
            s += a * math.sin(h * phase)
        out[i] = s * env[i]
    return out


def brass(freq, dur, attack=0.05, release=0.25):
    """A soft, round horn: harmonics open up as the note swells in."""
    n = secs(dur)
    out = [0.0] * n
    phase = 0.0
    na = secs(attack)
    nr = secs(release)
    for i in range(n):
        if i < na:
            e = math.sin(0.5 * math.pi * i / na) ** 2
        elif i > n - nr:
            e = math.cos(0.5 * math.pi * (i - (n - nr)) / nr) ** 2
        else:
            e = 1.0 - 0.15 * (i - na) / max(1, n - na - nr)
        b = 0.25 + 0.35 * e
        phase += TWO_PI * freq * (1.0 + 0.002 * math.sin(TWO_PI * 5.0 * i / SR)) / SR
        s = 0.0
        amp = 1.0
        for h in range(1, 8):
            s += amp * math.sin(h * phase)
            amp *= b
        out[i] = s * e
    return biquad(out, "lowpass", 3200.0)


# ---------------------------------------------------------------------------------
# The sixteen effect clips and the two extra sounds.
# Pitched effects sit on notes of F major, the key of the music, so that they sound
# consonant over it.

F4, G4, A4, BB4, C5, D5, E5, F5, G5, A5, BB5, C6, D6, E6, F6, A6, C7 = (
    65, 67, 69, 70, 72, 74, 76, 77, 79, 81, 82, 84, 86, 88, 89, 93, 96)


def fx_click(rng):
    x = wood(0.16, rng, 1250.0, brightness=0.8, decay=0.9, contact=0.3)
    x = biquad(x, "lowpass", 7000.0)
    return with_room(x, 0.10, 0.08)


def fx_page(rng):
    x = wood(0.12, rng, 2100.0, brightness=0.6, decay=0.6, contact=0.2)
    n = secs(0.09)
    air = biquad(mul(noise(n, rng), swell(n, 0.25)), "bandpass", 5200.0, 0.9)
    add_at(x, air, secs(0.005), 0.05)
    x = biquad(x, "lowpass", 8000.0)
    return with_room(x, 0.10, 0.06)


def fx_start(rng):
    x = zeros(secs(1.3))
    notes = [(F5, 0.00, 0.6), (A5, 0.075, 0.7), (C6, 0.15, 0.8), (F6, 0.225, 1.0)]
    for m, t, v in notes:
        dur = 1.3 - t
        add_at(x, marimba(midi_hz(m), dur, hardness=0.6, rng=rng), secs(t), 0.6 * v)
        add_at(x, bell(midi_hz(m), dur, bright=0.6, decay=0.8), secs(t), 0.25 * v)
    x = biquad(x, "lowpass", 9000.0)
    return with_room(x, 0.22, 0.25)


def fx_panel(rng):
    n = secs(0.3)
    sweep = [600.0 * (5.0 ** (i / n)) for i in range(n)]
    sw = svf_sweep(noise(n, rng), sweep, 1.4)
    sw = mul(sw, swell(n, 0.6))
    x = zeros(secs(0.5))
    add_at(x, sw, 0, 0.7)
    nb = secs(0.3)
    f_from, f_to = midi_hz(A5), midi_hz(C6)
    blip = tone(0.3, lambda t: f_to + (f_from - f_to) * math.exp(-t / 0.015),
                [(1, 1.0), (2, 0.12)], exp_env(nb, 0.07, attack=0.004))
    add_at(x, blip, secs(0.16), 0.35)
    return with_room(biquad(x, "lowpass", 7000.0), 0.15, 0.12)


def fx_die_button(rng):
    x = wood(0.25, rng, 520.0, brightness=0.7, decay=1.6, contact=0.4)
    add_at(x, wood(0.12, rng, 1700.0, brightness=0.5, decay=0.5, contact=0.2), secs(0.075), 0.3)
    x = biquad(x, "lowpass", 6000.0)
    return with_room(x, 0.10, 0.08)


def fx_whoosh(rng):
    n = secs(1.2)
    src = biquad(noise(n, rng), "lowpass", 4000.0)
    freqs = []
    for i in range(n):
        t = i / n
        if t < 0.45:
            freqs.append(300.0 * (6.0 ** (t / 0.45)))
        else:
            freqs.append(1800.0 * ((500.0 / 1800.0) ** ((t - 0.45) / 0.55)))
    x = svf_sweep(src, freqs, 0.9)
    x = mul(x, swell(n, 0.45))
    return biquad(x, "lowpass", 5000.0)


def fx_step(rng):
    x = wood(0.14, rng, 760.0, brightness=0.6, decay=1.0, contact=0.3)
    add_at(x, ring(0.1, [(180.0, 0.35, 0.02)], attack=0.001), 0)
    return with_room(biquad(x, "lowpass", 6000.0), 0.08, 0.06)


def fx_chime_pair(rng):
    x = zeros(secs(1.3))
    add_at(x, bell(midi_hz(C6), 1.3, bright=0.8), 0, 0.8)
    add_at(x, bell(midi_hz(F6), 1.17, bright=0.8), secs(0.13), 0.8)
    return with_room(biquad(x, "lowpass", 9000.0), 0.2, 0.2)


def fx_coin(rng):
    x = zeros(secs(0.9))
    add_at(x, coin(midi_hz(C6), 0.3, decay=0.4), 0, 0.45)
    add_at(x, coin(midi_hz(F6), 0.84), secs(0.06), 0.9)
    add_at(x, tick_noise(0.02, rng, 6000.0, 1.5), secs(0.06), 0.15)
    return with_room(biquad(x, "lowpass", 10000.0), 0.15, 0.15)


def fx_game_over(rng):
    x = zeros(secs(2.0))
    for m, t in [(A5, 0.0), (G5, 0.24), (E5, 0.48)]:
        add_at(x, marimba(midi_hz(m), 1.2, hardness=0.4, rng=rng), secs(t), 0.55)
    t_end = 0.78
    for k, m in enumerate([F4, A4, C5, F5]):
        dur = 2.0 - t_end - k * 0.03
        add_at(x, marimba(midi_hz(m), dur, hardness=0.3, rng=rng), secs(t_end + k * 0.03), 0.4)
        n = secs(dur)
        env = exp_env(n, 0.5, attack=0.08)
        soft = tone(dur, lambda t, f=midi_hz(m): f, [(1, 1.0), (2, 0.2)], env)
        add_at(x, soft, secs(t_end + k * 0.03), 0.12)
    return with_room(biquad(x, "lowpass", 7000.0), 0.22, 0.0)


def fx_right(rng):
    x = zeros(secs(0.8))
    add_at(x, bell(midi_hz(F6), 0.8, bright=1.0, decay=0.55), 0, 0.7)
    add_at(x, bell(midi_hz(A6), 0.75, bright=1.0, decay=0.55), secs(0.05), 0.7)
    add_at(x, bell(midi_hz(C7), 0.7, bright=0.5, decay=0.4), secs(0.1), 0.25)
    return with_room(biquad(x, "lowpass", 11000.0), 0.18, 0.12)


def fx_wrong(rng):
    dur = 0.6
    n = secs(dur)
    env = [a * b for a, b in zip(exp_env(n, 0.22, attack=0.025), swell(n, 0.04))]
    f0, f1 = midi_hz(A4 - 12), midi_hz(G4 - 12)
    x = tone(dur, lambda t: f1 + (f0 - f1) * math.exp(-t / 0.18),
             [(1, 1.0), (2, 0.3), (3, 0.1), (4, 0.04)], env)
    return with_room(biquad(x, "lowpass", 1800.0), 0.12, 0.12)


def fx_heartbroken(rng):
    x = zeros(secs(1.1))
    harm = [(1, 1.0), (2, 0.18), (3, 0.05)]
    n1 = secs(0.4)
    e1 = [a * b for a, b in zip(exp_env(n1, 0.6, attack=0.04), swell(n1, 0.1))]
    add_at(x, tone(0.4, lambda t: midi_hz(C5), harm, e1), 0, 0.8)
    n2 = secs(0.68)
    e2 = [a * b for a, b in zip(exp_env(n2, 0.45, attack=0.05), swell(n2, 0.08))]
    f2 = midi_hz(A4)
    add_at(x, tone(0.68, lambda t: f2 * (1.0 - 0.018 * max(0.0, t - 0.3) / 0.38), harm, e2,
                   vibrato=(5.0, 0.004, 0.15)), secs(0.38), 0.8)
    breath = biquad(mul(noise(len(x), rng), swell(len(x), 0.3)), "bandpass", 1400.0, 0.8)
    add_at(x, breath, 0, 0.015)
    return with_room(biquad(x, "lowpass", 4000.0), 0.2, 0.0)


def fx_fanfare(rng):
    x = zeros(secs(1.8))
    calls = [(C5, 0.00, 0.10), (C5, 0.12, 0.10), (F5, 0.24, 0.18), (A5, 0.45, 1.15)]
    for m, t, d in calls:
        add_at(x, brass(midi_hz(m), d, attack=0.03, release=min(0.3, d * 0.5)), secs(t), 0.5)
    for m in (F4, A4, C5):
        add_at(x, brass(midi_hz(m), 1.15, attack=0.08, release=0.4), secs(0.45), 0.22)
    add_at(x, bell(midi_hz(F6), 1.3, bright=0.6), secs(0.45), 0.18)
    add_at(x, ring(0.9, [(midi_hz(F4 - 24), 0.5, 0.25), (midi_hz(F4 - 12), 0.2, 0.2)],
                   attack=0.01), secs(0.45))
    return with_room(x, 0.22, 0.0)


def fx_knock(rng):
    x = zeros(secs(0.38))
    for t, g in [(0.0, 1.0), (0.15, 0.8)]:
        k = ring(0.2, [(240.0, 1.0, 0.03), (610.0, 0.5, 0.02), (1250.0, 0.2, 0.01)],
                 attack=0.0015)
        add_at(k, biquad(tick_noise(0.02, rng, 900.0, 0.7), "lowpass", 1200.0), 0, 0.3)
        add_at(x, k, secs(t), g)
    return with_room(biquad(x, "lowpass", 2000.0), 0.1, 0.06)


def fx_thud(rng):
    dur = 0.7
    n = secs(dur)
    env = exp_env(n, 0.16, attack=0.006)
    x = tone(dur, lambda t: 55.0 + 85.0 * math.exp(-t / 0.05),
             [(1, 1.0), (2, 0.35), (3, 0.1)], env)
    add_at(x, biquad(tick_noise(0.06, rng, 300.0, 0.6, 0.012), "lowpass", 400.0), 0, 0.5)
    return with_room(biquad(x, "lowpass", 800.0), 0.12, 0.0)


def fx_dice(rng):
    x = zeros(secs(0.95))
    times = [0.0, 0.105, 0.195, 0.265, 0.325, 0.372, 0.41, 0.44, 0.465, 0.485]
    for k, t in enumerate(times):
        g = 0.92 ** (k * 2) * rng.uniform(0.85, 1.0)
        base = 1450.0 * rng.uniform(0.88, 1.12)
        c = wood(0.09, rng, base, brightness=rng.uniform(0.6, 1.0), decay=rng.uniform(0.4, 0.7),
                 contact=0.45)
        add_at(x, c, secs(t), g)
    n = secs(0.45)
    roll = biquad(mul(noise(n, rng), swell(n, 0.4)), "bandpass", 2500.0, 0.7)
    add_at(x, roll, secs(0.2), 0.03)
    return with_room(biquad(x, "lowpass", 8000.0), 0.12, 0.05)


def fx_pawn(rng):
    x = marimba(midi_hz(F5), 0.9, hardness=0.55, rng=rng)
    return with_room(biquad(x, "lowpass", 8000.0), 0.15, 0.1)


EFFECTS = [
    # (file name, clip index or None, builder, description)
    ("00-click", 0, fx_click, "button1 / selectedPlayerButton: soft wooden click"),
    ("01-page", 1, fx_page, "button2 / closeButton: lighter click for opening and closing pages"),
    ("02-start", 2, fx_start, "startGame / showTask / smallMapSmall: bright rising cue"),
    ("03-panel", 3, fx_panel, "renewGame / showCanvas / smallMapLarge: soft panel-open swish and blip"),
    ("04-die-button", 4, fx_die_button, "ClickDollButton: die-button press"),
    ("05-whoosh", 5, fx_whoosh, "Plane: soft whoosh"),
    ("06-step", 6, fx_step, "step: a pawn's wooden step"),
    ("07-chime-pair", 7, fx_chime_pair, "building: small chime pair"),
    ("08-coin", 8, fx_coin, "sell: coin-like ding"),
    ("09-game-over", 9, fx_game_over, "gameOver: gentle descending end cadence"),
    ("10-right", 10, fx_right, "addMoney: bright short chime for a right answer"),
    ("11-wrong", 11, fx_wrong, "substractMoney: low gentle tone for a wrong answer"),
    ("12-heartbroken", 12, fx_heartbroken, "heartBroken: soft sad two-note fall"),
    ("13-fanfare", 13, fx_fanfare, "Debut: small fanfare for a full run"),
    ("14-knock", 14, fx_knock, "playerPause: muted double knock"),
    ("15-thud", 15, fx_thud, "bankrput: low soft thud"),
    ("dice-throw", None, fx_dice, "the die tumbling on the board: wooden clacks dying away"),
    ("pawn", None, fx_pawn, "a pawn arriving on its spot: short marimba note"),
]


def loudness_db(x):
    """Loudest 100 ms window RMS, after taking out the deep lows and lifting the highs a
    little (the ear hears a 60 Hz thud as much quieter than a 2 kHz chime)."""
    w = biquad(biquad(x, "highpass", 120.0), "highshelf", 2000.0, gain_db=3.0)
    win = secs(0.1)
    hop = secs(0.01)
    sq = [v * v for v in w]
    best = 0.0
    if len(sq) <= win:
        return lin_to_db(math.sqrt(sum(sq) / max(1, len(sq))))
    s = sum(sq[:win])
    best = s
    for i in range(win, len(sq)):
        s += sq[i] - sq[i - win]
        if (i - win) % hop == 0 and s > best:
            best = s
    return lin_to_db(math.sqrt(best / win))


def finish_effect(x):
    # A few milliseconds of silence in front keep the codec's pre-echo of the first
    # transient off the very first sample.
    x = fade_in(biquad(x, "highpass", 35.0), 0.0008)
    x = zeros(secs(LEAD_IN)) + x
    fade_out(x, max(0.02, min(0.25, len(x) / SR * 0.2)))
    g = db_to_lin(EFFECT_LOUDNESS_DB - loudness_db(x))
    p = peak(x) * g
    limit = db_to_lin(EFFECT_PEAK_DB)
    if p > limit:
        g *= limit / p
    return scale(x, g)


def render_effect(i):
    name, _, builder, _ = EFFECTS[i]
    rng = random.Random(1000 + i)
    return name, [finish_effect(builder(rng))]


# ---------------------------------------------------------------------------------
# The background music: 16 bars in F major at 75 bpm (51.2 s), soft pad, round bass,
# marimba melody; a harp-like arpeggio and a bell doubling come in for the middle
# phrases so the loop does not wear thin. Everything is laid onto a circular buffer, so
# the tails of the last bar and the reverb ring on into the first bar.

BPM = 75
BEAT = SR * 60 // BPM          # 35280 samples, exact
BAR = 4 * BEAT
BARS = 16
LOOP = BARS * BAR              # 2 257 920 samples = 51.2 s

# One chord per half bar. Voicings move by step; common tones are held through.
CHORD_VOICINGS = {
    "F": (57, 60, 65), "Dm": (57, 62, 65), "Bb": (58, 62, 65), "C": (55, 60, 64),
    "Gm": (55, 58, 62), "Am": (57, 60, 64), "F/A": (57, 60, 65), "Csus": (55, 60, 65),
}
BASS_ROOT = {"F": 41, "Dm": 38, "Bb": 46, "C": 48, "Gm": 43, "Am": 45, "F/A": 45, "Csus": 48}
PROGRESSION = [
    "F", "Dm", "Bb", "C",      # I vi IV V
    "F", "Dm", "Gm", "C",      # I vi ii V
    "Bb", "C", "Am", "Dm",     # IV V iii vi
    "Bb", "F/A", "Gm", "C",    # IV I6 ii V (the last bar is Csus, then C)
]


def half_bar_chords():
    out = []
    for b, ch in enumerate(PROGRESSION):
        if b == BARS - 1:
            out += ["Csus", "C"]
        else:
            out += [ch, ch]
    return out


# Melody: (bar, beat, midi, beats, velocity). Bars count from 0.
MELODY = [
    # phrase 1
    (0, 0, C5, 1, 0.8), (0, 1, F5, 1, 0.75), (0, 2, A5, 1.5, 0.85), (0, 3.5, G5, 0.5, 0.6),
    (1, 0, F5, 1, 0.75), (1, 1, D5, 1, 0.7), (1, 2, A4, 2, 0.7),
    (2, 0, BB4, 1, 0.7), (2, 1, D5, 1, 0.7), (2, 2, F5, 1, 0.75), (2, 3, G5, 0.5, 0.65),
    (2, 3.5, F5, 0.5, 0.6),
    (3, 0, E5, 1.5, 0.8), (3, 1.5, D5, 0.5, 0.6), (3, 2, C5, 2, 0.7),
    # phrase 2
    (4, 0, C5, 1, 0.75), (4, 1, F5, 1, 0.75), (4, 2, A5, 1, 0.8), (4, 3, C6, 1, 0.85),
    (5, 0, A5, 1.5, 0.8), (5, 1.5, G5, 0.5, 0.6), (5, 2, F5, 1, 0.7), (5, 3, D5, 1, 0.65),
    (6, 0, G5, 1, 0.75), (6, 1, BB5, 1, 0.8), (6, 2, A5, 0.5, 0.65), (6, 2.5, G5, 0.5, 0.6),
    (6, 3, D5, 1, 0.65),
    (7, 0, E5, 1, 0.75), (7, 1, G5, 1, 0.75), (7, 2, C5, 2, 0.65),
    # phrase 3 (higher, sparser; doubled by a soft bell)
    (8, 0, D6, 2, 0.8), (8, 2, C6, 1, 0.7), (8, 3, BB5, 1, 0.65),
    (9, 0, C6, 1.5, 0.75), (9, 1.5, G5, 0.5, 0.6), (9, 2, E5, 2, 0.7),
    (10, 0, E5, 1, 0.7), (10, 1, A5, 1, 0.75), (10, 2, C6, 1.5, 0.8), (10, 3.5, A5, 0.5, 0.55),
    (11, 0, F5, 1.5, 0.75), (11, 1.5, E5, 0.5, 0.6), (11, 2, D5, 2, 0.7),
    # phrase 4 (comes home; the last bar leans on the dominant and leads back to the top)
    (12, 0, F5, 1, 0.75), (12, 1, D5, 1, 0.7), (12, 2, BB4, 1, 0.65), (12, 3, D5, 1, 0.65),
    (13, 0, C5, 1, 0.7), (13, 1, F5, 1, 0.75), (13, 2, A5, 2, 0.8),
    (14, 0, BB5, 1, 0.75), (14, 1, A5, 1, 0.7), (14, 2, G5, 1, 0.7), (14, 3, D5, 1, 0.6),
    (15, 0, F5, 1.5, 0.7), (15, 1.5, E5, 0.5, 0.6), (15, 2, G5, 1.5, 0.65),
]

PAD_TABLE_SIZE = 4096


def pad_table():
    amps = [1.0, 0.42, 0.22, 0.12, 0.07, 0.04, 0.025, 0.015]
    t = []
    for i in range(PAD_TABLE_SIZE):
        ph = TWO_PI * i / PAD_TABLE_SIZE
        t.append(sum(a * math.sin((h + 1) * ph) for h, a in enumerate(amps)))
    return t


def render_pad_note(args):
    """One held pad note: two slightly detuned voices, one leaning left, one right."""
    midi, length, seed = args
    rng = random.Random(seed)
    table = pad_table()
    f = midi_hz(midi)
    attack = secs(0.7)
    release = secs(1.8)
    n = length + release
    env = [0.0] * n
    for i in range(n):
        if i < attack:
            e = 0.5 - 0.5 * math.cos(math.pi * i / attack)
        elif i < length:
            e = 1.0
        else:
            r = (i - length) / release
            e = math.exp(-3.0 * r) * (0.5 + 0.5 * math.cos(math.pi * r))
        env[i] = e
    voices = []
    mask = PAD_TABLE_SIZE - 1
    for cents in (-5.0, 5.0):
        inc = PAD_TABLE_SIZE * f * 2.0 ** (cents / 1200.0) / SR
        ph0 = rng.uniform(0, PAD_TABLE_SIZE)
        v = [table[int(ph0 + i * inc) & mask] * env[i] for i in range(n)]
        voices.append(v)
    return voices


def pad_events():
    """Turns the half-bar chords into held notes: a pitch that stays from one chord to
    the next is held, also across the end of the loop into its start."""
    chords = half_bar_chords()
    slots = len(chords)
    slot_len = LOOP // slots
    pitches = sorted({p for c in chords for p in CHORD_VOICINGS[c]})
    events = []
    for p in pitches:
        on = [p in CHORD_VOICINGS[c] for c in chords]
        if all(on):
            events.append((p, 0, LOOP))
            continue
        for s in range(slots):
            if on[s] and not on[s - 1]:
                k = 0
                while on[(s + k) % slots]:
                    k += 1
                events.append((p, s * slot_len, k * slot_len))
    return events


def render_voice_notes(args):
    """Renders a list of notes of one instrument (cached by pitch)."""
    kind, notes, seed = args
    rng = random.Random(seed)
    cache = {}
    out = zeros(LOOP)
    for start, midi, gain in notes:
        if midi not in cache:
            f = midi_hz(midi)
            if kind == "marimba":
                cache[midi] = marimba(f, 2.4, hardness=0.45, rng=rng)
            elif kind == "bell":
                cache[midi] = bell(f, 2.6, bright=0.5, decay=1.2)
            elif kind == "pluck":
                cache[midi] = biquad(pluck(f, 1.6), "lowpass", 3500.0)
            elif kind == "bass":
                n = secs(2.6)
                env = exp_env(n, 1.1, attack=0.02)
                fade_out(env, 0.3)
                cache[midi] = tone(2.6, lambda t, f=f: f, [(1, 1.0), (2, 0.35), (3, 0.12), (4, 0.04)], env)
        add_wrapped(out, cache[midi], start, gain)
    return out


def music_parts():
    rng = random.Random(75)

    def at(bar, beat):
        jitter = int(rng.uniform(-0.006, 0.006) * SR)
        return (bar * BAR + int(beat * BEAT) + jitter) % LOOP

    melody = []
    bells = []
    for bar, beat, m, _, v in MELODY:
        s = at(bar, beat)
        g = v * rng.uniform(0.92, 1.05)
        melody.append((s, m, g))
        if 8 <= bar <= 11:
            bells.append((s, m + 12, g))

    bass = []
    for b, ch in enumerate(PROGRESSION):
        root = BASS_ROOT[ch]
        phrase = b // 4
        bass.append((at(b, 0), root, 1.0))
        if phrase in (1, 2):
            bass.append((at(b, 2), root + 7 if root + 7 <= 52 else root - 5, 0.7))
        if b == BARS - 1:
            bass.append((at(b, 2), 40, 0.65))        # E leading back up to F
        if phrase == 2 and b % 2 == 1:
            bass.append((at(b, 3.5), root + 12 if root < 44 else root - 12, 0.4))

    arps = []
    chords = half_bar_chords()
    patterns = {1: (0, 1, 2, 1), 2: (0, 2, 1, 2)}
    for slot, ch in enumerate(chords):
        bar = slot // 2
        phrase = bar // 4
        if phrase not in patterns:
            continue
        notes = CHORD_VOICINGS[ch]
        pat = patterns[phrase]
        for k in range(4):
            beat = (slot % 2) * 2 + k * 0.5
            midi = notes[pat[k]] + 12 if phrase == 2 else notes[pat[k]]
            g = (0.55 if k == 0 else 0.4) * rng.uniform(0.9, 1.05)
            arps.append((at(bar, beat), midi, g))
    return melody, bells, bass, arps


def render_music(pool):
    melody, bells, bass, arps = music_parts()
    events = pad_events()
    jobs_notes = [
        ("marimba", melody, 11), ("bell", bells, 12), ("bass", bass, 13), ("pluck", arps, 14),
    ]
    pad_async = pool.map_async(render_pad_note, [(p, ln, 200 + k) for k, (p, _, ln) in enumerate(events)])
    mar, bel, bas, plu = pool.map(render_voice_notes, jobs_notes)
    pad_l = zeros(LOOP)
    pad_r = zeros(LOOP)
    for (p, start, _), (va, vb) in zip(events, pad_async.get()):
        add_wrapped(pad_l, va, start, 0.75)
        add_wrapped(pad_l, vb, start, 0.25)
        add_wrapped(pad_r, va, start, 0.25)
        add_wrapped(pad_r, vb, start, 0.75)

    # A slow breath on the pad; whole cycles per loop so it stays seamless.
    for ch, ph in ((pad_l, 0.0), (pad_r, 1.7)):
        ch[:] = [v * (1.0 + 0.12 * math.sin(TWO_PI * 8 * i / LOOP + ph)) for i, v in enumerate(ch)]

    # Stereo placement: melody slightly left, pluck slightly right, bass and bell centred.
    def mixch(pad, m_gain, p_gain):
        return [0.16 * a + m_gain * b + 0.45 * c + p_gain * d + 0.12 * e
                for a, b, c, d, e in zip(pad, mar, bas, plu, bel)]

    dry_l = mixch(pad_l, 0.58, 0.13)
    dry_r = mixch(pad_r, 0.46, 0.19)

    # Reverb on the loop: feed it the last few seconds first so that its tail from the
    # end of the loop is already ringing when the loop starts again.
    pre = secs(6.0)
    send = [0.5 * (a + b) for a, b in zip(dry_l, dry_r)]
    send = biquad(send[-pre:] + send, "lowpass", 4500.0)
    wet_l, wet_r = pool.map(reverb_job, [(send, 0), (send, 23)])
    wet_l = wet_l[pre:]
    wet_r = wet_r[pre:]
    left = [d + 0.30 * w for d, w in zip(dry_l, wet_l)]
    right = [d + 0.30 * w for d, w in zip(dry_r, wet_r)]
    g = db_to_lin(MUSIC_PEAK_DB) / max(peak(left), peak(right))
    left, right = scale(left, g), scale(right, g)

    # The first play starts from silence: begin the file a moment before the first
    # downbeat, where both channels are closest to zero. Turning a loop round keeps it
    # seamless.
    k = min(range(LOOP - secs(0.05), LOOP), key=lambda i: max(abs(left[i]), abs(right[i])))
    return [left[k:] + left[:k], right[k:] + right[:k]]


def reverb_job(args):
    x, spread = args
    return reverb_channel(x, 0.84, 0.3, 1.0, spread)


# ---------------------------------------------------------------------------------
# Output

def write_wav(path, channels):
    n = len(channels[0])
    data = array.array("h", [0] * (n * len(channels)))
    nc = len(channels)
    for c, ch in enumerate(channels):
        for i, v in enumerate(ch):
            s = int(round(v * 32767.0))
            data[i * nc + c] = max(-32767, min(32767, s))
    if sys.byteorder != "little":
        data.byteswap()
    with wave.open(path, "wb") as w:
        w.setnchannels(nc)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(data.tobytes())


def encode(wav, ogg, quality, serial):
    subprocess.run(["oggenc", "-Q", "-q", str(quality), "--serial", str(serial),
                    "-o", ogg, wav], check=True)


def need(tool):
    if shutil.which(tool) is None:
        sys.exit(f"{tool} not found: apt-get install -y --no-install-recommends sox vorbis-tools")


README = """# Sounds of the game

Every file here is generated by `tools/make-sounds.py` (Python standard library, no
samples): run `tools/make-sounds.sh` to rebuild the folder from scratch. The output is
the same on every run. Effects are mono 44.1 kHz Ogg Vorbis, brought to one loudness
(loudest 100 ms about {loud:.0f} dBFS RMS; clicks and knocks sit a little lower where their
peak would pass -1 dBFS), each starts with {lead:.0f} ms of silence and fades to zero at the
end. The pitched ones use notes of F major, the key of the music.

| File | Clip index | What it is |
|---|---|---|
{rows}

`music-loop.ogg` is stereo, {music_len:.1f} s, 16 bars at 75 bpm in F major (soft pad, round bass,
marimba melody; a harp-like arpeggio and a bell doubling in the middle phrases). The
reverb tail of the end is already in its first bar, so it loops without a seam; the file
starts a moment before the first downbeat, where both channels are near zero. Its peaks
sit near -6 dBFS, below the effects; the game may still play it a little softer.
"""


def write_readme():
    rows = []
    for name, idx, _, desc in EFFECTS:
        rows.append(f"| `{name}.ogg` | {idx if idx is not None else '-'} | {desc} |")
    rows.append("| `music-loop.ogg` | - | background music, loops seamlessly |")
    with open(os.path.join(OUT_DIR, "README.md"), "w", encoding="utf-8") as f:
        f.write(README.format(rows="\n".join(rows), music_len=LOOP / SR,
                              loud=EFFECT_LOUDNESS_DB, lead=LEAD_IN * 1000))


# ---------------------------------------------------------------------------------
# Checks on the encoded files: decode them again and measure.

def decode(path):
    raw = subprocess.run(["sox", path, "-t", "raw", "-e", "floating-point", "-b", "32", "-"],
                         check=True, capture_output=True).stdout
    a = array.array("f")
    a.frombytes(raw)
    if sys.byteorder != "little":
        a.byteswap()
    info = subprocess.run(["soxi", "-c", path], check=True, capture_output=True, text=True)
    nc = int(info.stdout.strip())
    return [list(a[c::nc]) for c in range(nc)]


def check():
    print(f"{'file':<22}{'len s':>7}{'peak dB':>9}{'loud dB':>9}{'first':>9}{'end10ms dB':>12}")
    ok = True
    total = 0
    for fn in sorted(os.listdir(OUT_DIR)):
        if not fn.endswith(".ogg"):
            continue
        path = os.path.join(OUT_DIR, fn)
        total += os.path.getsize(path)
        chans = decode(path)
        n = len(chans[0])
        pk = max(peak(c) for c in chans)
        tail = max(peak(c[-secs(0.01):]) for c in chans)
        first = max(abs(c[0]) for c in chans)
        loud = loudness_db(chans[0])
        print(f"{fn:<22}{n / SR:>7.3f}{lin_to_db(pk):>9.2f}{loud:>9.2f}{first:>9.5f}"
              f"{lin_to_db(tail):>12.1f}")
        limit = -6.0 if fn.startswith("music") else -1.0
        if lin_to_db(pk) > limit + 0.05:
            print(f"  !! {fn} peaks above {limit} dBFS")
            ok = False
        if not fn.startswith("music") and lin_to_db(tail) > -40.0:
            print(f"  !! {fn} does not fade out")
            ok = False
        if fn.startswith("music"):
            for c, ch in enumerate(chans):
                steps = sorted(abs(ch[i + 1] - ch[i]) for i in range(n - 1))
                typical = steps[len(steps) // 2]
                p99 = steps[int(len(steps) * 0.99)]
                join = abs(ch[0] - ch[-1])
                around = [abs(ch[(i + 1) % n] - ch[i % n]) for i in range(n - 200, n + 200)]
                local = sorted(around)[len(around) // 2]
                print(f"  channel {c}: join step {join:.5f}, median step {typical:.5f}, "
                      f"99th percentile {p99:.5f}, median step around the join {local:.5f}, "
                      f"last/first sample {ch[-1]:+.5f}/{ch[0]:+.5f}")
                if join > p99:
                    print("  !! the loop join jumps more than 99% of the steps in the file")
                    ok = False
    print(f"total size of {OUT_DIR}: {total / 1024:.0f} KiB")
    return ok


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--check", action="store_true", help="only check the existing files")
    ap.add_argument("--wav-dir", help="keep the rendered WAVs in this folder")
    args = ap.parse_args()
    need("sox")
    if args.check:
        sys.exit(0 if check() else 1)
    need("oggenc")

    os.makedirs(OUT_DIR, exist_ok=True)
    for fn in os.listdir(OUT_DIR):
        if fn.endswith(".ogg"):
            os.remove(os.path.join(OUT_DIR, fn))
    tmp = args.wav_dir or tempfile.mkdtemp(prefix="mirel-sounds-")
    os.makedirs(tmp, exist_ok=True)
    ctx = multiprocessing.get_context("fork")
    with ctx.Pool(min(16, os.cpu_count() or 2)) as pool:
        fx = pool.map_async(render_effect, range(len(EFFECTS)))
        music = render_music(pool)
        rendered = fx.get()
    for serial, (name, chans) in enumerate(rendered, start=1):
        wav = os.path.join(tmp, name + ".wav")
        write_wav(wav, chans)
        encode(wav, os.path.join(OUT_DIR, name + ".ogg"), 4, serial)
    wav = os.path.join(tmp, "music-loop.wav")
    write_wav(wav, music)
    encode(wav, os.path.join(OUT_DIR, "music-loop.ogg"), 3, 100)
    if not args.wav_dir:
        shutil.rmtree(tmp)
    write_readme()
    sys.exit(0 if check() else 1)


if __name__ == "__main__":
    main()
