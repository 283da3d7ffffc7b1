#!/bin/sh
# Regenerates assets/audio/ (effects, die throw, pawn note, music loop) from scratch.
# Needs python3, sox and oggenc:
#   apt-get install -y --no-install-recommends sox libsox-fmt-all vorbis-tools
set -e
cd "$(dirname "$0")/.."
exec python3 tools/make-sounds.py "$@"
