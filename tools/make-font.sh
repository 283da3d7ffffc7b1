#!/usr/bin/env bash
# Rebuilds the bundled Chinese font: the whole Traditional Chinese Regular face of the
# Noto Sans CJK collection from Debian, taken out as one OpenType file (the window library
# reads no collections). Every character of the face is kept, so a teacher's question pack
# in Traditional or Simplified Chinese, Latin or Zhuyin draws; the game rasterises only the
# characters a scene shows. It names any character of src/**/*.cs that the face lacks.
#
# Usage: tools/make-font.sh            (run from anywhere inside the repository)
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/.." && pwd)"
ttc=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
copyright=/usr/share/doc/fonts-noto-cjk/copyright
out="$root/assets/fonts/NotoSansCJKtc-Regular.otf"
licence="$root/assets/fonts/OFL.txt"
# The distribution's own python; another python3 earlier on PATH may lack fontTools.
py=/usr/bin/python3

need=()
dpkg -s fonts-noto-cjk >/dev/null 2>&1 || need+=(fonts-noto-cjk)
dpkg -s python3-fonttools >/dev/null 2>&1 || need+=(python3-fonttools)
if [ "${#need[@]}" -gt 0 ]; then
    echo "installing: ${need[*]}"
    apt-get update
    apt-get install -y --no-install-recommends "${need[@]}"
fi

[ -f "$ttc" ] || { echo "missing $ttc" >&2; exit 1; }
mkdir -p "$(dirname "$out")"

"$py" "$here/font-face.py" \
    --collection "$ttc" \
    --face 3 \
    --expect-name NotoSansCJKtc-Regular \
    --source-root "$root/src" \
    --debian-copyright "$copyright" \
    --output "$out" \
    --licence "$licence"

ls -l "$out" "$licence"
