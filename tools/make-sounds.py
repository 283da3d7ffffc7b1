#!/usr/bin/python3
"""Writes the game's sound effects to assets/audio/, played on the instruments of its music.

Sixteen effect clips (addressed by index 0-15 by the sound player), the die rolling on the
board and the pawn's arrival: wooden clicks and knocks on a woodblock, harp and celesta for the
cues, a glockenspiel chime for a right answer, a soft low horn for a wrong one, horns and flute
for the fanfare of a full run. The notes are written below; FluidSynth renders them all in one
pass with the FluidR3 General MIDI soundfont (the same hall reverb as the music, less of it),
numpy cuts, fades and levels each clip, and oggenc encodes it with a fixed stream serial
number, so every run writes the same files.

Needs /usr/bin/python3 with python3-mido and python3-numpy, fluidsynth, fluid-soundfont-gm and
vorbis-tools; shares its note and rendering helpers with tools/make-music.py:

    tools/make-sounds.py              # write the effects and print the checks
    tools/make-sounds.py --check      # only measure the committed files
    tools/make-sounds.py --keep DIR   # also keep the MIDI and WAV files in DIR
"""

import argparse
import importlib.util
import os
import shutil
import sys
import tempfile

import mido
import numpy as np

HERE = os.path.dirname(os.path.abspath(__file__))
_spec = importlib.util.spec_from_file_location("make_music", os.path.join(HERE, "make-music.py"))
music = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(music)
pitch, SR, db = music.pitch, music.SR, music.db

OUT_DIR = music.OUT_DIR
# The loudest 100 ms of each effect is brought to this RMS level, unless its peak would then
# pass EFFECT_PEAK_DB (short clicks): those stop at the peak instead.
EFFECT_LOUDNESS_DB = -15.0
EFFECT_PEAK_DB = -1.6
LEAD_IN = 0.004
SLOT = 4.0  # seconds between effects in the one rendering: every tail has died before the next
DRUMS = music.DRUMS


def n(program, t, note, vel, length=0.3, reverb=30):
    """One note: (program or None for the drum kit, start s, note, velocity, length s, reverb send)."""
    return (program, t, pitch(note) if isinstance(note, str) else note, vel, length, reverb)


def die_roll():
    """A die thrown on a wooden board: a hard first landing, bounces coming faster and softer,
    then a short rattle as it settles; each hit a woodblock of a slightly different pitch."""
    rng = np.random.RandomState(7)
    notes = [n(None, 0.0, music.WOOD_LOW, 112, 0.2, 20), n(music.WOODBLOCK, 0.004, "D4", 96, 0.2, 20)]
    t, gap, vel = 0.0, 0.17, 100
    while gap > 0.022 and t < 0.8:
        t += gap
        gap *= 0.72
        vel *= 0.86
        key = music.WOOD_LOW if rng.rand() < 0.6 else music.WOOD_HIGH
        notes.append(n(None, t, key, int(vel), 0.15, 20))
        notes.append(n(music.WOODBLOCK, t + 0.003, int(rng.randint(60, 70)), int(vel * 0.8), 0.15, 20))
    for k in range(5):
        t += 0.018 + 0.006 * k
        notes.append(n(music.WOODBLOCK, t, int(rng.randint(62, 72)), int(34 - 4 * k), 0.1, 20))
    return notes


# name, clip index (None: played by the pawns and the die), length s, what it is, notes
EFFECTS = [
    ("00-click", 0, 0.25, "button1 / selectedPlayerButton: soft wooden click",
     [n(music.WOODBLOCK, 0, "C5", 64, 0.2, 20)]),
    ("01-page", 1, 0.20, "button2 / closeButton: lighter, higher click for opening and closing pages",
     [n(music.WOODBLOCK, 0, "G5", 50, 0.15, 20)]),
    ("02-start", 2, 1.50, "startGame / showTask / smallMapSmall: harp rising through F major to a celesta note",
     [n(music.HARP, 0.06 * k, m, 70 + 4 * k, 1.0) for k, m in enumerate(("F4", "A4", "C5", "F5"))]
     + [n(music.CELESTA, 0.20, "F6", 62, 1.0)]),
    ("03-panel", 3, 0.65, "renewGame / showCanvas / smallMapLarge: a soft harp shimmer as a panel opens",
     [n(music.HARP, 0.025 * k, m, 44 + 5 * k, 0.6) for k, m in enumerate(("F5", "G5", "A5", "C6", "D6"))]),
    ("04-die-button", 4, 0.35, "ClickDollButton: a deeper wooden knock for the die button",
     [n(music.WOODBLOCK, 0, "F4", 84, 0.25, 20), n(None, 0, music.WOOD_LOW, 50, 0.2, 20)]),
    ("05-whoosh", 5, 1.20, "Plane: a soft swell of brushed cymbal",
     [n(music.REVERSE_CYMBAL, 0, "C4", 46, 1.1, 40)]),
    ("06-step", 6, 0.20, "step: a pawn's wooden step",
     [n(music.WOODBLOCK, 0, "C4", 58, 0.15, 15)]),
    ("07-chime-pair", 7, 1.50, "building: two celesta notes, a fourth apart",
     [n(music.CELESTA, 0, "C6", 70, 0.9), n(music.CELESTA, 0.16, "F6", 70, 1.0)]),
    ("08-coin", 8, 1.05, "sell: a glockenspiel ding",
     [n(music.GLOCK, 0, "E6", 64, 0.6), n(music.GLOCK, 0.07, "A6", 72, 0.8)]),
    ("09-game-over", 9, 2.00, "gameOver: the harp falling through F major to a soft chord",
     [n(music.HARP, 0.11 * k, m, 74 - 3 * k, 1.6) for k, m in enumerate(("C6", "A5", "F5", "C5", "A4"))]
     + [n(music.HARP, 0.62, m, 58, 1.3) for m in ("F3", "C4", "F4")]),
    ("10-right", 10, 0.95, "addMoney: a bright glockenspiel and celesta chime, rising, for a right answer",
     [n(music.GLOCK, 0, "A5", 76, 0.5), n(music.CELESTA, 0, "A5", 60, 0.5),
      n(music.GLOCK, 0.09, "F6", 84, 0.8), n(music.CELESTA, 0.09, "C6", 64, 0.8)]),
    ("11-wrong", 11, 0.75, "substractMoney: a gentle low tone, horn over a low harp, falling a minor third",
     [n(music.HORN, 0, "Bb3", 62, 0.2), n(music.HORN, 0.2, "G3", 58, 0.45),
      n(music.HARP, 0, "G2", 56, 0.6)]),
    ("12-heartbroken", 12, 1.10, "heartBroken: a soft clarinet falling a fourth, over a low harp",
     [n(music.CLARINET, 0, "D5", 56, 0.3), n(music.CLARINET, 0.32, "A4", 52, 0.6),
      n(music.HARP, 0.32, "D3", 48, 0.7)]),
    ("13-fanfare", 13, 1.80, "Debut: a small fanfare of horns and flute, with harp and bells, for a full run",
     [n(music.HORN, 0.13 * k, "C4", 76, 0.11) for k in range(3)]
     + [n(music.FLUTE, 0.13 * k, "C5", 66, 0.11) for k in range(3)]
     + [n(music.HORN, 0.39, m, 84, 1.1) for m in ("F4", "A3")]
     + [n(music.FLUTE, 0.39, "F5", 76, 1.1)]
     + [n(music.HARP, 0.39 + 0.03 * k, m, 70, 1.2) for k, m in enumerate(("F3", "C4", "F4", "A4", "C5"))]
     + [n(music.GLOCK, 0.39, "F6", 62, 1.0), n(None, 0.39, music.TRIANGLE_OPEN, 48, 1.0)]),
    ("14-knock", 14, 0.45, "playerPause: a muted double knock on wood",
     [n(None, 0, music.WOOD_LOW, 80, 0.1, 15), n(None, 0.15, music.WOOD_LOW, 66, 0.1, 15)]),
    ("15-thud", 15, 0.70, "bankrput: a low soft timpani thud",
     [n(music.TIMPANI, 0, "F2", 70, 0.5, 30)]),
    ("dice-throw", None, 1.00, "the die rolling on the wooden board: a landing, bounces dying away, a rattle",
     die_roll()),
    ("pawn", None, 1.00, "a pawn arriving on its spot: a short marimba note on a soft wooden knock",
     [n(music.MARIMBA, 0, "C5", 74, 0.6), n(music.WOODBLOCK, 0, "C4", 40, 0.1, 15)]),
]


def effects_midi():
    """All effects in one MIDI file, one every SLOT seconds, each on channels of its own programs."""
    mid = mido.MidiFile(type=0, ticks_per_beat=1000)  # tempo 1 s a beat: a tick is a millisecond
    msgs = []
    for k, (_, _, _, _, notes) in enumerate(EFFECTS):
        at = 0.5 + k * SLOT
        channels = {}
        for program, t, note, vel, length, reverb in notes:
            if program is None:
                ch = DRUMS
            else:
                if program not in channels:
                    channels[program] = [c for c in range(16) if c != DRUMS][len(channels)]
                ch = channels[program]
            on = int(round((at + t) * 1000))
            off = int(round((at + t + length) * 1000))
            msgs.append((on, 1, mido.Message("control_change", channel=ch, control=91, value=reverb)))
            msgs.append((on, 2, mido.Message("note_on", channel=ch, note=note, velocity=vel)))
            msgs.append((off, 0, mido.Message("note_off", channel=ch, note=note, velocity=0)))
        start = int(round((at - 0.25) * 1000))
        for program, ch in channels.items():
            msgs.append((start, 0, mido.Message("program_change", channel=ch, program=program)))
    for ch in range(16):
        msgs.append((0, 0, mido.Message("control_change", channel=ch, control=93, value=0)))
    msgs.sort(key=lambda x: (x[0], x[1], x[2].bytes()))
    track = mido.MidiTrack()
    track.append(mido.MetaMessage("set_tempo", tempo=1000000, time=0))
    now = 0
    for tick, _, msg in msgs:
        track.append(msg.copy(time=tick - now))
        now = tick
    track.append(mido.MetaMessage("end_of_track", time=int(SLOT * 1000)))
    mid.tracks.append(track)
    return mid


def loudest_100ms(x):
    win = int(0.1 * SR)
    sq = np.concatenate([[0.0], np.cumsum(x * x)])
    if x.size <= win:
        return np.sqrt(sq[-1] / max(1, x.size))
    return np.sqrt(((sq[win:] - sq[:-win]) / win).max())


def shape(raw, k, length):
    """Effect k from the one rendering: mono, a few ms of silence first, faded to zero at its length."""
    start = int(round((0.5 + k * SLOT) * SR))
    x = raw[start:start + int(round(length * SR))].mean(axis=1)
    x = x - x.mean()
    fade = min(int(0.06 * SR), x.size // 3)
    x[-fade:] *= np.linspace(1.0, 0.0, fade) ** 2
    x[:16] *= np.linspace(0.0, 1.0, 16)  # the reverb's first sample is never a step
    x = np.concatenate([np.zeros(int(round(LEAD_IN * SR))), x])
    gain = min(10 ** (EFFECT_LOUDNESS_DB / 20) / loudest_100ms(x), 10 ** (EFFECT_PEAK_DB / 20) / np.abs(x).max())
    return x * gain


def build(tmp, keep):
    mid_path = os.path.join(tmp, "effects.mid")
    effects_midi().save(mid_path)
    raw_path = os.path.join(tmp, "effects-raw.wav")
    music.render(mid_path, raw_path)
    raw = music.read_wav(raw_path)
    if keep:
        shutil.copy(mid_path, keep)
    for k, (name, _, length, _, _) in enumerate(EFFECTS):
        wav = os.path.join(tmp, name + ".wav")
        music.write_wav16(wav, shape(raw, k, length)[:, None])
        music.encode(wav, os.path.join(OUT_DIR, name + ".ogg"), 4, k + 1)
        if keep:
            shutil.copy(wav, keep)


def check(tmp):
    ok = True
    print(f"{'file':<20}{'length':>8}{'peak':>9}{'loudest 100 ms':>16}{'LUFS':>8}{'DC':>10}{'first':>9}{'last 10 ms':>12}")
    for name, _, length, _, _ in EFFECTS:
        x = music.decode(os.path.join(OUT_DIR, name + ".ogg"), tmp)[:, 0]
        peak, loud = db(np.abs(x).max()), db(loudest_100ms(x))
        tail, first, dc = db(np.abs(x[-SR // 100:]).max()), abs(x[0]), abs(x.mean())
        print(f"{name + '.ogg':<20}{x.size / SR:7.2f}s{peak:7.1f}dB{loud:14.1f}dB{music.loudness(x[:, None]):8.1f}"
              f"{dc:10.5f}{first:9.5f}{tail:10.1f}dB")
        ok &= peak <= -1.0 and loud <= EFFECT_LOUDNESS_DB + 0.5 and loud >= EFFECT_LOUDNESS_DB - 8
        ok &= tail < -40 and first < 1e-3 and dc < 1e-3
    return ok


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    ap.add_argument("--check", action="store_true", help="only measure the committed files")
    ap.add_argument("--keep", metavar="DIR", help="also keep the MIDI and WAV files here")
    args = ap.parse_args()
    for tool in ("oggdec",) if args.check else ("fluidsynth", "oggenc", "oggdec"):
        music.need(tool)
    if args.keep:
        os.makedirs(args.keep, exist_ok=True)
    tmp = tempfile.mkdtemp(prefix="mirel-sounds-")
    try:
        if not args.check:
            build(tmp, args.keep)
        if not check(tmp):
            sys.exit("a check failed")
    finally:
        shutil.rmtree(tmp)


if __name__ == "__main__":
    main()
