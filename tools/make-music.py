#!/usr/bin/python3
"""Composes the game's music, writes it as MIDI and renders it with real instrument samples.

Three pieces of our own, all in a warm, hymn-like church-hall palette (harp, nylon guitar,
recorder and flute, clarinet, soft strings, a little percussion):

    music-front.ogg  the front page: a hymn tune in F major, 3/4, about two and a half minutes
    music-game.ogg   the game: a lighter folk tune in C major, 4/4, over two minutes, sparse
                     enough to read questions over
    music-end.ogg    the end panel: a short festive close in F major, played once

The notes are written out below (melodies, chords, accompaniment patterns); a seeded random
generator only humanises velocities and timing, so every run writes the same MIDI. FluidSynth
renders it with the FluidR3 General MIDI soundfont (Debian's fluid-soundfont-gm, MIT licence),
numpy trims, loops and levels it, and oggenc encodes it with a fixed stream serial number.

The two loops are seamless: each piece is rendered twice in a row and the second pass is kept,
so its first bars already carry the reverb and the ringing notes of its own last bar; the last
50 ms fade into the first pass's last 50 ms, which lead into the kept start sample for sample.
All three are brought to one loudness (an integrated, K-weighted, gated loudness as broadcast
meters measure it) and checked: peak, DC offset, clipping, and the loudness of every second
across the loop's join.

Needs /usr/bin/python3 with python3-mido and python3-numpy, fluidsynth, fluid-soundfont-gm and
vorbis-tools (oggenc, oggdec):

    tools/make-music.py                  # write assets/audio/music-*.ogg and print the checks
    tools/make-music.py --check          # only measure the committed files
    tools/make-music.py --keep DIR       # also keep the MIDI and WAV files in DIR
"""

import argparse
import os
import random
import shutil
import subprocess
import sys
import tempfile

import mido
import numpy as np

SR = 44100
TPB = 480  # MIDI ticks per beat
SOUNDFONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
HERE = os.path.dirname(os.path.abspath(__file__))
OUT_DIR = os.path.normpath(os.path.join(HERE, "..", "assets", "audio"))

# Every piece is brought to this integrated loudness (LUFS-like, see loudness()).
MUSIC_LOUDNESS = -18.0
PEAK_LIMIT_DB = -1.0
JOIN_FADE = 0.050
OGG_QUALITY = 3

# General MIDI programs (0-based) of the palette.
HARP, GUITAR, PIZZ, STRINGS, SLOW_STRINGS, CHOIR = 46, 24, 45, 48, 49, 52
RECORDER, FLUTE, CLARINET, OBOE, HORN, CELLO = 74, 73, 71, 68, 60, 42
GLOCK, CELESTA, MARIMBA, VIBES, MUSIC_BOX, TIMPANI = 9, 8, 12, 11, 10, 47
ACOUSTIC_BASS, WOODBLOCK, REVERSE_CYMBAL = 32, 115, 119
# Percussion keys (channel 10).
TRIANGLE_OPEN, TRIANGLE_MUTE, SHAKER, TAMBOURINE, CONGA_LOW, CONGA_HIGH = 81, 80, 70, 54, 64, 63
WOOD_HIGH, WOOD_LOW, CLAVES = 76, 77, 75
DRUMS = 9


# ---------------------------------------------------------------------------------------------
# Notes and chords

NOTE_OFFSETS = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def pitch(name):
    """'F#4' -> 66; middle C is C4 = 60."""
    letter, rest = name[0], name[1:]
    acc = 0
    while rest and rest[0] in "#b":
        acc += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    return 12 * (int(rest) + 1) + NOTE_OFFSETS[letter] + acc


def tune(text, beats_per_bar):
    """A melody written as 'pitch beats' pairs, bars split by '|' ('r' is a rest).

    Returns [(start, length, midi or None)] in beats; every bar must add up exactly."""
    notes, t = [], 0.0
    for n, bar in enumerate(text.split("|")):
        tokens = bar.split()
        if not tokens:
            continue
        assert len(tokens) % 2 == 0, f"bar {n + 1}: odd token count in {bar!r}"
        bar_start = t
        for k in range(0, len(tokens), 2):
            length = float(tokens[k + 1])
            notes.append((t, length, None if tokens[k] == "r" else pitch(tokens[k])))
            t += length
        assert abs(t - bar_start - beats_per_bar) < 1e-9, f"bar {n + 1} lasts {t - bar_start} beats: {bar!r}"
    return notes


QUALITIES = {"": (0, 4, 7), "m": (0, 3, 7), "7": (0, 4, 7, 10), "maj7": (0, 4, 7, 11), "m7": (0, 3, 7, 10),
             "sus4": (0, 5, 7), "sus2": (0, 2, 7), "dim": (0, 3, 6), "add9": (0, 4, 7, 14)}


class Chord:
    def __init__(self, symbol):
        body, _, bass = symbol.partition("/")
        root_len = 2 if len(body) > 1 and body[1] in "#b" else 1
        self.root = pitch(body[:root_len] + "0") % 12
        self.intervals = QUALITIES[body[root_len:]]
        self.pcs = [(self.root + i) % 12 for i in self.intervals]
        self.bass = pitch(bass + "0") % 12 if bass else self.root
        self.symbol = symbol

    def tones(self, low, high):
        """Every chord tone between two MIDI notes, ascending."""
        return [m for m in range(low, high + 1) if m % 12 in self.pcs]

    def bass_note(self, low=36):
        return low + (self.bass - low) % 12


def chart(text, beats_per_bar):
    """Chords by bar: 'F Bb C7,F ...' (a comma splits the bar evenly). -> [(start, length, Chord)]."""
    out = []
    for n, bar in enumerate(text.split()):
        parts = bar.split(",")
        each = beats_per_bar / len(parts)
        for k, sym in enumerate(parts):
            out.append((n * beats_per_bar + k * each, each, Chord(sym)))
    return out


def voice(chord, previous, low=53, high=74, count=3):
    """Upper voices of a chord near the previous voicing (hymn-like voice leading)."""
    tones = chord.tones(low, high)
    best, best_cost = None, None
    for i in range(len(tones) - count + 1):
        span = tones[i:i + count]
        # Only spans that hold as many different chord tones as they can.
        if len({m % 12 for m in span}) < min(count, len(chord.pcs)):
            continue
        cost = sum(abs(a - b) for a, b in zip(span, previous)) if previous else abs(span[0] - 60)
        if best_cost is None or cost < best_cost:
            best, best_cost = span, cost
    return best or tones[:count]


SCALES = {"F": [5, 7, 9, 10, 0, 2, 4], "C": [0, 2, 4, 5, 7, 9, 11], "Dm": [2, 4, 5, 7, 9, 10, 1]}


def diatonic_below(m, key, steps=2):
    """The scale note `steps` degrees below m (a third below for 2)."""
    scale = SCALES[key]
    below = [x for x in range(m - 12, m) if x % 12 in scale]
    return below[-steps]


# ---------------------------------------------------------------------------------------------
# A piece: events on channels, written out as MIDI

class Piece:
    def __init__(self, name, tempo_us, beats_per_bar, seed):
        self.name, self.tempo_us, self.bpb = name, tempo_us, beats_per_bar
        self.events = []  # (beat, length, channel, note, velocity)
        self.controls = []  # (beat, channel, controller, value)
        self.channels = {}  # channel -> (program, volume, pan, reverb)
        self.rng = random.Random(seed)

    def channel(self, ch, program, volume=100, pan=64, reverb=70):
        self.channels[ch] = (program, volume, pan, reverb)

    def note(self, ch, beat, length, note, vel, jitter=0.0):
        v = max(1, min(127, int(round(vel + self.rng.uniform(-5, 5)))))
        t = beat + (self.rng.uniform(-jitter, jitter) if jitter else 0.0)
        self.events.append((max(0.0, t), length, ch, note, v))

    def swell(self, ch, at, beats, phrase, low=88, high=120):
        """Expression rising and falling over every phrase: the strings and winds breathe."""
        import math
        steps = int(beats * 4)
        for k in range(steps + 1):
            t = k / 4
            arch = math.sin(math.pi * ((t % phrase) / phrase)) if t < beats else 0.0
            self.controls.append((at + t, ch, 11, int(round(low + (high - low) * arch))))

    def line(self, ch, notes, at, vel, transpose=0, legato=0.95, jitter=0.0, accent=True):
        for start, length, m in notes:
            if m is None:
                continue
            on_beat = abs((start % self.bpb)) < 1e-9
            self.note(ch, at + start, length * legato, m + transpose, vel + (6 if accent and on_beat else 0), jitter)

    def seconds_per_beat(self):
        return self.tempo_us / 1e6

    def midi(self, length_beats, copies):
        """A type-1 MIDI file playing the piece `copies` times back to back, plus a bar of room."""
        mid = mido.MidiFile(type=1, ticks_per_beat=TPB)
        meta = mido.MidiTrack()
        meta.append(mido.MetaMessage("set_tempo", tempo=self.tempo_us, time=0))
        meta.append(mido.MetaMessage("time_signature", numerator=self.bpb, denominator=4, time=0))
        total = int(round((length_beats * copies + 2 * self.bpb) * TPB))
        meta.append(mido.MetaMessage("end_of_track", time=total))
        mid.tracks.append(meta)
        for ch in sorted(self.channels):
            program, volume, pan, reverb = self.channels[ch]
            track = mido.MidiTrack()
            msgs = []
            if ch != DRUMS:
                msgs.append((0, 0, mido.Message("program_change", channel=ch, program=program)))
            for cc, val in ((7, volume), (10, pan), (91, reverb), (93, 0), (11, 127)):
                msgs.append((0, 1, mido.Message("control_change", channel=ch, control=cc, value=val)))
            for c in range(copies):
                for beat, ech, cc, val in self.controls:
                    if ech == ch:
                        msgs.append((int(round((beat + c * length_beats) * TPB)), 1, mido.Message("control_change", channel=ch, control=cc, value=val)))
                for beat, length, ech, note, vel in self.events:
                    if ech != ch:
                        continue
                    on = int(round((beat + c * length_beats) * TPB))
                    off = int(round((beat + length + c * length_beats) * TPB))
                    msgs.append((on, 3, mido.Message("note_on", channel=ch, note=note, velocity=vel)))
                    msgs.append((max(on + 1, off), 2, mido.Message("note_off", channel=ch, note=note, velocity=0)))
            msgs.sort(key=lambda x: (x[0], x[1], x[2].bytes()))
            now = 0
            for tick, _, msg in msgs:
                track.append(msg.copy(time=tick - now))
                now = tick
            track.append(mido.MetaMessage("end_of_track", time=max(0, total - now)))
            mid.tracks.append(track)
        return mid


# Accompaniment figures -------------------------------------------------------------------------

def harp_waltz(p, ch, chords, at, vel, low=41):
    """Three-four harp: the bass on one, then the chord rising and falling in quavers."""
    for start, length, chord in chords:
        bass = chord.bass_note(low)
        up = [m for m in chord.tones(bass + 5, bass + 26)][:5]
        figure = [bass] + up[:3] + [up[min(3, len(up) - 1)]] + up[1:2]
        for k in range(int(length * 2)):
            m = figure[k % len(figure)]
            p.note(ch, at + start + k * 0.5, length - k * 0.5, m, vel - (0 if k == 0 else 10), jitter=0.012)


def guitar_pick(p, ch, chords, at, vel, low=40):
    """Four-four fingerpicking: bass on one and three, chord tones on the quavers between."""
    for start, length, chord in chords:
        bass = chord.bass_note(low)
        fifth = [m for m in chord.tones(bass + 6, bass + 9)] or [bass + 7]
        up = chord.tones(bass + 10, bass + 24)
        for k in range(int(length * 2)):
            if k % 4 == 0:
                m, v = bass, vel
            elif k % 4 == 2 and length >= 4:
                m, v = fifth[0], vel - 6
            else:
                m, v = up[[1, 2, 0, 2][k % 4] % len(up)], vel - 14
            p.note(ch, at + start + k * 0.5, min(1.5, length - k * 0.5), m, v, jitter=0.01)


def harp_flow(p, ch, chords, at, vel, low=41):
    """Four-four harp: the bass, then the chord rising and falling in quavers through the bar."""
    for start, length, chord in chords:
        bass = chord.bass_note(low)
        notes = [bass] + chord.tones(bass + 5, bass + 28)
        for k in range(int(length * 2)):
            m = notes[[0, 1, 2, 3, 4, 3, 2, 1][k % 8] % len(notes)]
            p.note(ch, at + start + k * 0.5, length - k * 0.5, m, vel - (0 if k == 0 else 10), jitter=0.012)


def pad(p, ch, chords, at, vel, low=53, high=74, count=3):
    prev = None
    for start, length, chord in chords:
        v = voice(chord, prev, low, high, count)
        prev = v
        for m in v:
            p.note(ch, at + start, length * 0.98, m, vel)


def bass(p, ch, chords, at, vel, beats=(0,), low=36, length=None):
    for start, clen, chord in chords:
        for b in beats:
            if b < clen:
                p.note(ch, at + start + b, length or (clen - b) * 0.9, chord.bass_note(low), vel - (0 if b == 0 else 8))


def chorale(p, ch, chords, at, vel):
    """Four-part hymn chords: bass below, three voices above moving by the nearest step."""
    pad(p, ch, chords, at, vel, 55, 76, 3)
    bass(p, ch, chords, at, vel - 6, low=41)


# ---------------------------------------------------------------------------------------------
# The pieces

def front_piece():
    """A hymn tune in F major, three-four: A A' B A'' and an eight-bar link back to the start.

    Its length, 216 beats of 0.72 s, is a whole number of the synthesiser's 64-sample blocks, so
    the second pass is rendered exactly as the first: the loop's join matches sample for sample."""
    p = Piece("music-front", 720000, 3, seed=11)
    ch_harp, ch_mel, ch_str, ch_bass, ch_cl, ch_fl, ch_glock = 0, 1, 2, 3, 4, 5, 6
    p.channel(ch_harp, HARP, 96, 44, 80)
    p.channel(ch_mel, RECORDER, 92, 64, 70)
    p.channel(ch_str, SLOW_STRINGS, 70, 84, 90)
    p.channel(ch_bass, PIZZ, 80, 70, 60)
    p.channel(ch_cl, CLARINET, 86, 56, 70)
    p.channel(ch_fl, FLUTE, 88, 72, 70)
    p.channel(ch_glock, CELESTA, 64, 90, 90)
    p.channel(DRUMS, 0, 60, 64, 80)

    tune_a = tune("A4 2 C5 1 | D5 2 C5 1 | A4 1.5 G4 .5 F4 1 | G4 3 |"
                  "A4 2 C5 1 | F5 2 D5 1 | C5 1.5 Bb4 .5 G4 1 | F4 3 |"
                  "A4 2 D5 1 | C5 2 A4 1 | D5 1.5 C5 .5 Bb4 1 | A4 3 |"
                  "D5 2 Bb4 1 | C5 2 A4 1 | G4 1 A4 .5 Bb4 .5 G4 1 | F4 3", 3)
    chords_a = chart("F Bb F/C C F Bb C7 F Dm Am Bb F Gm F/C C7 F", 3)
    tune_b = tune("D5 1 E5 1 F5 1 | E5 2 C5 1 | D5 1 C5 1 Bb4 1 | C#5 3 |"
                  "D5 1 E5 1 F5 1 | G5 2 D5 1 | C#5 1.5 D5 .5 E5 1 | D5 3 |"
                  "D5 2 F5 1 | C5 2 A4 1 | Bb4 1 A4 1 G4 1 | C5 3 |"
                  "D5 1.5 C5 .5 Bb4 1 | A4 1 C5 1 F5 1 | D5 2 Bb4 1 | C5 3", 3)
    chords_b = chart("Dm C Bb A Dm Gm A7 Dm Bb F Gm C Bb F/A Gm C7", 3)
    link = chart("F Bb/F F C Dm Gm7 Csus4 C7", 3)

    bar = 3
    # A: harp and recorder, the strings barely there.
    at = 0
    harp_waltz(p, ch_harp, chords_a, at, 64)
    p.line(ch_mel, tune_a, at, 78)
    pad(p, ch_str, chords_a, at, 34)
    p.note(DRUMS, at, 1, TRIANGLE_OPEN, 34)
    # A': flute takes the tune, the clarinet sings a third below, pizzicato bass on one.
    at = 16 * bar
    harp_waltz(p, ch_harp, chords_a, at, 64)
    p.line(ch_fl, tune_a, at, 76)
    p.line(ch_cl, [(s, l, diatonic_below(m, "F") if m else None) for s, l, m in tune_a], at, 60)
    pad(p, ch_str, chords_a, at, 44)
    bass(p, ch_bass, chords_a, at, 66)
    p.note(DRUMS, at, 1, TRIANGLE_OPEN, 40)
    # B: D minor, the clarinet alone over the harp; the strings swell in its second half.
    at = 32 * bar
    harp_waltz(p, ch_harp, chords_b, at, 66)
    p.line(ch_cl, tune_b, at, 76)
    pad(p, ch_str, chords_b[:8], at, 36)
    pad(p, ch_str, [(s, l, c) for s, l, c in chords_b[8:]], at, 48)
    bass(p, ch_bass, chords_b[8:], at, 60)
    for k in range(8, 16):
        p.note(DRUMS, at + k * bar, 0.5, CONGA_LOW, 38)
    # A'': everyone: the hymn in four parts, recorder and flute in octaves, celesta on the phrases.
    at = 48 * bar
    harp_waltz(p, ch_harp, chords_a, at, 62)
    p.line(ch_mel, tune_a, at, 70)
    p.line(ch_fl, tune_a, at, 62, transpose=12)
    chorale(p, ch_str, chords_a, at, 50)
    bass(p, ch_bass, chords_a, at, 64)
    for k in (0, 4, 8, 12):
        s, l, m = [n for n in tune_a if abs(n[0] - k * bar) < 1e-9][0]
        p.note(ch_glock, at + s, 2, m + 12, 50)
    p.note(DRUMS, at, 1, TRIANGLE_OPEN, 44)
    for k in range(16):
        p.note(DRUMS, at + k * bar, 0.5, CONGA_LOW, 36)
        p.note(DRUMS, at + k * bar + 2, 0.5, CONGA_HIGH, 24)
    # Link: harp and strings, softer, leading back to the first bar.
    at = 64 * bar
    harp_waltz(p, ch_harp, link, at, 64)
    pad(p, ch_str, link, at, 40)
    p.line(ch_mel, tune("C5 3 | D5 2 C5 1 | A4 3 | G4 2 E4 1 | F4 2 A4 1 | Bb4 2 D5 1 | C5 3 | Bb4 1.5 A4 .5 G4 1", 3), at, 64)
    for ch, low in ((ch_str, 84), (ch_mel, 100), (ch_fl, 100), (ch_cl, 100)):
        p.swell(ch, 0, 72 * bar, 4 * bar, low)
    return p, 72 * bar


def game_piece():
    """A folk tune in C major, four-four: plucked strings under a sparse recorder and flute.

    A A' B B' C(A minor) A'', then a second tune in F (D D'), the first tune in F, and a coda
    that turns back to C: 78 bars, a little over three minutes before it comes round again."""
    p = Piece("music-game", 640000, 4, seed=23)
    ch_gtr, ch_mel, ch_str, ch_bass, ch_fl, ch_harp, ch_vib, ch_cl, ch_cel = 0, 1, 2, 3, 4, 5, 6, 7, 8
    p.channel(ch_gtr, GUITAR, 96, 50, 60)
    p.channel(ch_mel, RECORDER, 88, 66, 70)
    p.channel(ch_str, SLOW_STRINGS, 64, 84, 90)
    p.channel(ch_bass, PIZZ, 84, 64, 60)
    p.channel(ch_fl, FLUTE, 84, 74, 70)
    p.channel(ch_harp, HARP, 90, 40, 80)
    p.channel(ch_vib, MARIMBA, 72, 90, 70)
    p.channel(ch_cl, CLARINET, 80, 56, 70)
    p.channel(ch_cel, CELESTA, 60, 88, 90)
    p.channel(DRUMS, 0, 56, 64, 70)

    a1 = ("G4 .5 C5 .5 E5 1.5 D5 .5 C5 1 | D5 2 B4 1 G4 1 | A4 .5 C5 .5 E5 1.5 D5 .5 C5 1 | A4 3 r 1 |"
          "A4 .5 C5 .5 F5 1.5 E5 .5 D5 1 | E5 1.5 D5 .5 C5 2 |")
    tune_a = tune(a1 + "F5 1 E5 .5 D5 .5 C5 1 A4 1 | B4 1.5 C5 .5 D5 2", 4)
    tune_a2 = tune(a1 + "F5 1 E5 .5 D5 .5 B4 1 D5 1 | C5 4", 4)
    chords_a = chart("C G/B Am F F C/E Dm7 G", 4)
    chords_a2 = chart("C G/B Am F F C/E Dm7,G7 C", 4)
    tune_b = tune("A4 2 C5 2 | G4 4 | F4 2 A4 2 | G4 4 | A4 2 C5 2 | B4 2 G4 2 | C5 3 B4 1 | D5 4", 4)
    chords_b = chart("F C/E Dm G F Em Am Gsus4,G", 4)
    tune_c = tune("E5 2 A5 2 | G5 3 E5 1 | F5 2 E5 1 D5 1 | E5 4 | D5 2 F5 2 | E5 2 C5 2 | D5 2 Bb4 2 | B4 4", 4)
    chords_c = chart("Am Em Fmaj7 C Dm Am Bb G", 4)
    coda = chart("F C/E Dm7 G7", 4)
    tune_d = tune("C5 1 F5 1 A5 1.5 G5 .5 | E5 2 C5 2 | D5 1 F5 1 Bb5 1.5 A5 .5 | F5 3 r 1 |"
                  "Bb4 1 D5 1 G5 1.5 F5 .5 | E5 2 C5 2 | D5 1 F5 1 A5 1 G5 1 | E5 1.5 D5 .5 C5 2", 4)
    chords_d = chart("F Am Bb F Gm C Dm C7", 4)
    tune_d2 = tune("C5 1 F5 1 A5 1.5 G5 .5 | E5 2 C5 2 | D5 1 F5 1 Bb5 1.5 A5 .5 | F5 3 r 1 |"
                   "Bb4 1 D5 1 G5 1.5 F5 .5 | E5 2 C5 2 | D5 1 F5 1 Bb4 1 D5 1 | C5 2 F5 2", 4)
    chords_d2 = chart("F Am Bb F Gm C Gm7 C7,F", 4)
    chords_a2_f = chart("F C/E Dm Bb Bb F/A Gm7,C7 F", 4)
    marimba_answer = tune("r 2 F5 .5 A5 .5 C6 1 | r 2 E5 .5 G5 .5 C6 1 | r 2 D5 .5 F5 .5 A5 1 | r 2 D5 .5 G5 .5 B5 1 |"
                          "r 2 F5 .5 A5 .5 C6 1 | r 2 E5 .5 G5 .5 B5 1 | r 2 E5 .5 A5 .5 C6 1 | r 2 D5 .5 G5 .5 B5 1", 4)

    bar = 4

    def shaker(at, bars, vel):
        for k in range(bars * 8):
            p.note(DRUMS, at + k * 0.5, 0.25, SHAKER, vel + (8 if k % 2 else 0))

    # A: guitar and recorder.
    at = 0
    guitar_pick(p, ch_gtr, chords_a, at, 58)
    p.line(ch_mel, tune_a, at, 76)
    bass(p, ch_bass, chords_a, at, 58, beats=(0, 2))
    # A': flute, clarinet a third below, strings.
    at = 8 * bar
    guitar_pick(p, ch_gtr, chords_a2, at, 58)
    p.line(ch_fl, tune_a2, at, 72)
    p.line(ch_cl, [(s, l, diatonic_below(m, "C") if m else None) for s, l, m in tune_a2], at, 54)
    pad(p, ch_str, chords_a2, at, 36)
    bass(p, ch_bass, chords_a2, at, 58, beats=(0, 2))
    # B: long notes on the recorder, the marimba answering, a soft shaker.
    at = 16 * bar
    guitar_pick(p, ch_gtr, chords_b, at, 60)
    p.line(ch_mel, tune_b, at, 60)
    p.line(ch_vib, marimba_answer, at, 56, accent=False)
    bass(p, ch_bass, chords_b, at, 56, beats=(0, 2))
    shaker(at, 8, 26)
    # B': the same with strings and the flute an octave up.
    at = 24 * bar
    guitar_pick(p, ch_gtr, chords_b, at, 62)
    p.line(ch_fl, tune_b, at, 58, transpose=12)
    pad(p, ch_str, chords_b, at, 40)
    bass(p, ch_bass, chords_b, at, 58, beats=(0, 2))
    shaker(at, 8, 30)
    for k in range(8):
        p.note(DRUMS, at + k * bar, 0.5, CONGA_LOW, 40)
    # C: A minor interlude, harp instead of guitar, flute over strings.
    at = 32 * bar
    harp_flow(p, ch_harp, chords_c, at, 62)
    p.line(ch_fl, tune_c, at, 66)
    pad(p, ch_str, chords_c, at, 42)
    p.note(DRUMS, at, 1, TRIANGLE_OPEN, 36)
    # A'': recorder and flute together.
    at = 40 * bar
    guitar_pick(p, ch_gtr, chords_a2, at, 64)
    p.line(ch_mel, tune_a2, at, 66)
    p.line(ch_fl, tune_a2, at, 54, transpose=12)
    pad(p, ch_str, chords_a2, at, 34)
    bass(p, ch_bass, chords_a2, at, 58, beats=(0, 2))
    shaker(at, 8, 24)
    # Bridge: two bars of harp turning towards F major.
    at = 48 * bar
    bridge = chart("Gm7 C7", 4)
    harp_flow(p, ch_harp, bridge, at, 68)
    pad(p, ch_str, bridge, at, 44)
    p.line(ch_mel, tune("D5 2 Bb4 2 | C5 2 E5 2", 4), at, 56)
    # D: a second tune, in F: harp and flute, the celesta on its phrases, pizzicato below.
    at = 50 * bar
    harp_flow(p, ch_harp, chords_d, at, 60)
    p.line(ch_fl, tune_d, at, 68)
    for k in (0, 4):
        s0, _, m = tune_d[[i for i, n in enumerate(tune_d) if abs(n[0] - k * bar) < 1e-9][0]]
        p.note(ch_cel, at + s0, 2, m + 12, 46)
    bass(p, ch_bass, chords_d, at, 54, beats=(0, 2))
    p.note(DRUMS, at, 1, TRIANGLE_OPEN, 34)
    # D': the clarinet sings it over the guitar, the strings under, a soft drum on one.
    at = 58 * bar
    guitar_pick(p, ch_gtr, chords_d2, at, 56)
    p.line(ch_cl, tune_d2, at, 70)
    pad(p, ch_str, chords_d2, at, 40)
    bass(p, ch_bass, chords_d2, at, 56, beats=(0, 2))
    for k in range(8):
        p.note(DRUMS, at + k * bar, 0.5, CONGA_LOW, 36)
    shaker(at, 8, 22)
    # A in F: the first tune again, a fourth higher, on the recorder.
    at = 66 * bar
    guitar_pick(p, ch_gtr, chords_a2_f, at, 58)
    p.line(ch_mel, tune_a2, at, 70, transpose=5)
    pad(p, ch_str, chords_a2_f, at, 34)
    bass(p, ch_bass, chords_a2_f, at, 56, beats=(0, 2))
    # Coda: guitar alone, the clarinet leading back to C and the first bar.
    at = 74 * bar
    guitar_pick(p, ch_gtr, coda, at, 58)
    p.line(ch_cl, tune("A4 4 | G4 4 | F4 2 A4 2 | B4 2 D5 1 r 1", 4), at, 52)
    bass(p, ch_bass, coda, at, 52, beats=(0,))
    for ch, low in ((ch_str, 84), (ch_mel, 100), (ch_fl, 100), (ch_cl, 100)):
        p.swell(ch, 0, 78 * bar, 4 * bar, low)
    return p, 78 * bar


def end_piece():
    """A short festive close in F major: a harp sweep, horns and flute, bells, a timpani roll."""
    p = Piece("music-end", 600000, 4, seed=37)
    ch_harp, ch_horn, ch_fl, ch_str, ch_bell, ch_timp, ch_bass = 0, 1, 2, 3, 4, 5, 6
    p.channel(ch_harp, HARP, 100, 44, 80)
    p.channel(ch_horn, HORN, 84, 58, 80)
    p.channel(ch_fl, FLUTE, 92, 72, 80)
    p.channel(ch_str, STRINGS, 80, 84, 90)
    p.channel(ch_bell, GLOCK, 60, 90, 90)
    p.channel(ch_timp, TIMPANI, 90, 64, 80)
    p.channel(ch_bass, PIZZ, 80, 64, 70)
    p.channel(DRUMS, 0, 60, 64, 80)

    # A rising harp sweep through F major into the first bar.
    sweep = [m for m in range(pitch("F3"), pitch("F6") + 1) if m % 12 in SCALES["F"]]
    for k, m in enumerate(sweep):
        p.note(ch_harp, k * (1.0 / len(sweep)) * 2, 2.5, m, 52 + k)
    melody = tune("r 2 C5 .5 C5 .5 F5 1 | A5 2 G5 .5 F5 .5 D5 1 | F5 2 D5 .5 F5 .5 G5 1 | C5 1 E5 1 F5 2 |"
                  "D5 1 F5 1 Bb5 2 | A5 1.5 G5 .5 F5 2 | G5 1 A5 .5 Bb5 .5 G5 1 E5 1 | F5 4 | F5 4", 4)
    chords = chart("F F Bb C7,F Bb F/A Gm7,C7 F F", 4)
    p.line(ch_fl, melody[1:], 0, 80)
    p.line(ch_horn, [(s, l, m - 12 if m else None) for s, l, m in melody[1:9]], 0, 70)
    p.line(ch_horn, [(s, l, diatonic_below(m, "F") - 12 if m else None) for s, l, m in melody[9:]], 0, 62)
    pad(p, ch_str, chords[1:], 0, 58, 53, 72, 3)
    bass(p, ch_bass, chords[1:], 0, 70, beats=(0, 2), low=36)
    harp_waltz(p, ch_harp, chords[1:-1], 0, 58)
    for bar_at in (4, 16, 28):
        p.note(ch_bell, bar_at, 2, pitch("F6"), 60)
        p.note(ch_bell, bar_at + 0.5, 2, pitch("C6"), 50)
    # The last chord: long strings, the bells, a soft timpani roll that swells and stops.
    p.note(ch_bell, 32, 3, pitch("A6"), 62)
    p.note(ch_bell, 32, 3, pitch("F6"), 56)
    for k in range(24):
        p.note(ch_timp, 28 + k * 0.125, 0.2, pitch("F2"), 40 + k)
    p.note(ch_timp, 32, 2, pitch("F2"), 84)
    p.note(ch_timp, 32, 2, pitch("C3"), 60)
    p.note(DRUMS, 32, 2, TRIANGLE_OPEN, 56)
    for m in ("F4", "A4", "C5", "F5"):
        p.note(ch_str, 32, 4, pitch(m), 66)
    p.note(ch_bass, 32, 2, pitch("F2"), 80)
    for m in ("F2", "C3", "F3", "A3", "C4", "F4", "A4", "C5"):
        p.note(ch_harp, 32 + 0.06 * ("F2 C3 F3 A3 C4 F4 A4 C5".split().index(m)), 4, pitch(m), 70)
    return p, 36


PIECES = [("music-front", front_piece, True, 101), ("music-game", game_piece, True, 102),
          ("music-end", end_piece, False, 103)]


# ---------------------------------------------------------------------------------------------
# Rendering, levelling, encoding

def need(tool):
    if shutil.which(tool) is None:
        sys.exit(f"{tool} is not installed (apt-get install -y fluidsynth fluid-soundfont-gm vorbis-tools)")


def render(mid_path, wav_path, gain=0.5, reverb=True):
    """FluidSynth to a 32-bit float WAV: chorus off (its sweep would differ between passes)."""
    cmd = ["fluidsynth", "-ni", "-q", "-g", str(gain), "-r", str(SR), "-O", "float", "-T", "wav",
           "-C", "0", "-R", "1" if reverb else "0",
           "-o", "synth.reverb.room-size=0.72", "-o", "synth.reverb.damp=0.35",
           "-o", "synth.reverb.width=0.9", "-o", "synth.reverb.level=0.55",
           "-o", "synth.cpu-cores=1", "-F", wav_path, SOUNDFONT, mid_path]
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def read_wav(path):
    """Samples of a PCM-16 or float-32 WAV as float64, shape (frames, channels)."""
    with open(path, "rb") as f:
        data = f.read()
    assert data[:4] == b"RIFF" and data[8:12] == b"WAVE", path
    pos, fmt, chans, body = 12, None, None, None
    while pos + 8 <= len(data):
        cid, size = data[pos:pos + 4], int.from_bytes(data[pos + 4:pos + 8], "little")
        chunk = data[pos + 8:pos + 8 + size]
        if cid == b"fmt ":
            fmt = int.from_bytes(chunk[0:2], "little")
            chans = int.from_bytes(chunk[2:4], "little")
            bits = int.from_bytes(chunk[14:16], "little")
            if fmt == 0xFFFE:
                fmt = int.from_bytes(chunk[24:26], "little")
        elif cid == b"data":
            body = chunk
        pos += 8 + size + (size & 1)
    if fmt == 3 and bits == 32:
        x = np.frombuffer(body, dtype="<f4").astype(np.float64)
    elif fmt == 1 and bits == 16:
        x = np.frombuffer(body, dtype="<i2").astype(np.float64) / 32768.0
    else:
        raise ValueError(f"{path}: unsupported WAV format {fmt}/{bits}")
    return x.reshape(-1, chans)


def write_wav16(path, x):
    """float (frames, channels) -> 16-bit PCM WAV, rounded (no random dither: repeatable)."""
    pcm = np.clip(np.round(x * 32767.0), -32768, 32767).astype("<i2")
    frames, chans = pcm.shape
    body = pcm.tobytes()
    header = b"RIFF" + (36 + len(body)).to_bytes(4, "little") + b"WAVE"
    header += b"fmt " + (16).to_bytes(4, "little") + (1).to_bytes(2, "little") + chans.to_bytes(2, "little")
    header += SR.to_bytes(4, "little") + (SR * chans * 2).to_bytes(4, "little") + (chans * 2).to_bytes(2, "little")
    header += (16).to_bytes(2, "little") + b"data" + len(body).to_bytes(4, "little")
    with open(path, "wb") as f:
        f.write(header + body)


def biquad_response(b, a, n):
    """The complex response of a biquad at the bins of an n-point real FFT."""
    z = np.exp(-2j * np.pi * np.fft.rfftfreq(n))
    return (b[0] + b[1] * z + b[2] * z * z) / (a[0] + a[1] * z + a[2] * z * z)


def k_weight(x):
    """The two-stage K-weighting of broadcast loudness meters (shelf near 1.7 kHz, high-pass at 38 Hz),
    applied in the frequency domain over the whole signal padded by a second of silence (the
    filters ring for a few milliseconds)."""
    from math import pi, tan
    f0, g, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = tan(pi * f0 / SR)
    vh = 10 ** (g / 20)
    vb = vh ** 0.4996667741545416
    a0 = 1 + k / q + k * k
    shelf = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0), \
        (1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    f0, q = 38.13547087602444, 0.5003270373238773
    k = tan(pi * f0 / SR)
    a0 = 1 + k / q + k * k
    high_pass = (1, -2, 1), (1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    n = x.shape[0] + SR
    h = biquad_response(*shelf, n) * biquad_response(*high_pass, n)
    return np.fft.irfft(np.fft.rfft(x, n, axis=0) * h[:, None], n, axis=0)[:x.shape[0]]


def loudness(x):
    """Integrated loudness in LUFS: K-weighted, 400 ms blocks every 100 ms, gated at -70 and -10."""
    kw = k_weight(x)
    block, hop = int(0.4 * SR), int(0.1 * SR)
    if kw.shape[0] < block:
        kw = np.vstack([kw, np.zeros((block - kw.shape[0], kw.shape[1]))])
    sq = np.cumsum(np.vstack([np.zeros((1, kw.shape[1])), kw * kw]), axis=0)
    starts = np.arange(0, kw.shape[0] - block + 1, hop)
    z = ((sq[starts + block] - sq[starts]) / block).sum(axis=1)
    lk = -0.691 + 10 * np.log10(np.maximum(z, 1e-20))
    z = z[lk > -70]
    if z.size == 0:
        return -70.0
    rel = -0.691 + 10 * np.log10(z.mean()) - 10
    z = z[-0.691 + 10 * np.log10(z) > rel]
    return float(-0.691 + 10 * np.log10(z.mean()))


def db(v):
    return 20 * np.log10(max(v, 1e-12))


def join_report(x, seconds=3):
    """RMS (dBFS) of each second across the loop's join, and how sharp the join is.

    The jump is the largest sample-to-sample step within 2 ms of the join against the 99.9th
    percentile of steps in the whole piece: a click shows as a ratio well above 1."""
    loop = np.vstack([x[-seconds * SR:], x[:seconds * SR]])
    per_second = [db(np.sqrt(np.mean(loop[k * SR:(k + 1) * SR] ** 2))) for k in range(2 * seconds)]
    steps = np.abs(np.diff(np.vstack([x, x[:1]]), axis=0)).max(axis=1)
    at = x.shape[0] - 1
    near = steps[at - 88:at + 88].max()
    typical = np.percentile(steps, 99.9)
    return per_second, near / typical


def measure(x):
    peak = db(np.abs(x).max())
    dc = float(np.abs(x.mean(axis=0)).max())
    clipped = int((np.abs(x) >= 32767 / 32768).sum())
    return peak, dc, clipped


def shape_loop(name, raw, length_s):
    """The second of two passes, its last 50 ms faded into the first pass's, which leads into its start."""
    n = int(round(length_s * SR))
    # The synthesiser starts notes on 64-sample blocks: a loop of whole blocks renders both
    # passes alike, so the fade joins two copies of the same sound.
    assert abs(n - length_s * SR) < 1e-6 and n % 64 == 0, f"{name}: {length_s} s is not a whole number of 64-sample blocks"
    a, b = raw[2 * n - SR:2 * n], raw[n - SR:n]
    print(f"{name}: the two passes' last seconds differ by {db(np.sqrt(np.mean((a - b) ** 2))):.1f} dBFS RMS "
          f"(the music there: {db(np.sqrt(np.mean(a ** 2))):.1f} dBFS)")
    x = raw[n:2 * n].copy()
    fade = int(JOIN_FADE * SR)
    w = np.linspace(0.0, 1.0, fade)[:, None]
    x[-fade:] = x[-fade:] * (1 - w) + raw[n - fade:n] * w
    return x


def shape_once(raw, length_s):
    """The piece and its ringing end, cut where it has died away (-70 dB) and faded to zero."""
    env = np.abs(raw).max(axis=1)
    start_tail = int(round(length_s * SR))
    loud = np.nonzero(env > env.max() * 10 ** (-70 / 20))[0]
    end = max(start_tail, loud[-1] + 1)
    x = raw[:end].copy()
    fade = min(int(0.5 * SR), x.shape[0] // 4)
    x[-fade:] *= np.linspace(1.0, 0.0, fade)[:, None] ** 2
    return x


def build(name, maker, looping, serial, tmp, keep):
    piece, length_beats = maker()
    length_s = length_beats * piece.seconds_per_beat()
    mid_path = os.path.join(tmp, name + ".mid")
    piece.midi(length_beats, 2 if looping else 1).save(mid_path)
    raw_path = os.path.join(tmp, name + "-raw.wav")
    render(mid_path, raw_path)
    raw = read_wav(raw_path)
    x = shape_loop(name, raw, length_s) if looping else shape_once(raw, length_s)
    x -= x.mean(axis=0)  # no DC offset (a constant, so the loop stays seamless)
    gain = 10 ** ((MUSIC_LOUDNESS - loudness(x)) / 20)
    x *= gain
    peak = db(np.abs(x).max())
    if peak > PEAK_LIMIT_DB:
        sys.exit(f"{name}: peak {peak:.1f} dBFS after levelling; lower MUSIC_LOUDNESS")
    wav_path = os.path.join(tmp, name + ".wav")
    write_wav16(wav_path, x)
    ogg = os.path.join(OUT_DIR, name + ".ogg")
    encode(wav_path, ogg, OGG_QUALITY, serial)
    if keep:
        for f in (mid_path, wav_path):
            shutil.copy(f, keep)
    return ogg


def encode(wav, ogg, quality, serial):
    """Ogg Vorbis with a fixed stream serial number: the same input gives the same bytes."""
    subprocess.run(["oggenc", "-Q", "-q", str(quality), "--serial", str(serial), "-o", ogg, wav], check=True)


def decode(ogg, tmp):
    wav = os.path.join(tmp, os.path.basename(ogg) + ".wav")
    subprocess.run(["oggdec", "-Q", "-o", wav, ogg], check=True)
    return read_wav(wav)


def check(files, tmp):
    """Measures the encoded files as the game will play them; returns False on a fault."""
    ok = True
    print(f"{'file':<18}{'length':>9}{'loudness':>10}{'peak':>9}{'DC':>10}{'clipped':>9}{'join':>7}  RMS per second across the join (dBFS)")
    for path, looping in files:
        x = decode(path, tmp)
        lu = loudness(x)
        peak, dc, clipped = measure(x)
        row = f"{os.path.basename(path):<18}{x.shape[0] / SR:8.1f}s{lu:8.1f}LU{peak:7.1f}dB{dc:10.5f}{clipped:9d}"
        if looping:
            secs, jump = join_report(x)
            row += f"{jump:7.2f}  " + " ".join(f"{v:.1f}" for v in secs[:3]) + " | " + " ".join(f"{v:.1f}" for v in secs[3:])
            ok &= jump < 1.0 and max(secs) - min(secs) < 6.0
        else:
            row += f"{'-':>7}  (plays once; ends at {db(np.abs(x[-SR // 10:]).max()):.0f} dBFS)"
        ok &= peak <= -0.5 and clipped == 0 and dc < 1e-3 and abs(lu - MUSIC_LOUDNESS) < 1.0
        print(row)
    return ok


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    ap.add_argument("--check", action="store_true", help="only measure the committed files")
    ap.add_argument("--keep", metavar="DIR", help="also keep the MIDI and WAV files here")
    ap.add_argument("--only", metavar="NAME", help="build only this piece (music-front, music-game, music-end)")
    args = ap.parse_args()
    for tool in ("oggdec",) if args.check else ("fluidsynth", "oggenc", "oggdec"):
        need(tool)
    if not args.check and not os.path.exists(SOUNDFONT):
        sys.exit(f"{SOUNDFONT} is missing (apt-get install -y fluid-soundfont-gm)")
    if args.keep:
        os.makedirs(args.keep, exist_ok=True)
    tmp = tempfile.mkdtemp(prefix="mirel-music-")
    try:
        files = []
        for name, maker, looping, serial in PIECES:
            if args.only and name != args.only:
                continue
            path = os.path.join(OUT_DIR, name + ".ogg")
            if not args.check:
                build(name, maker, looping, serial, tmp, args.keep)
            files.append((path, looping))
        if not check(files, tmp):
            sys.exit("a check failed")
    finally:
        shutil.rmtree(tmp)


if __name__ == "__main__":
    main()
