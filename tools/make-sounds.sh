#!/bin/sh
# Regenerates assets/audio/ (the effects, the die roll, the pawn's note and the three pieces of
# music) from the notes written in tools/make-sounds.py and tools/make-music.py. Needs:
#   apt-get install -y --no-install-recommends fluidsynth fluid-soundfont-gm vorbis-tools python3-mido python3-numpy
set -e
cd "$(dirname "$0")/.."
/usr/bin/python3 tools/make-sounds.py "$@"
/usr/bin/python3 tools/make-music.py "$@"
