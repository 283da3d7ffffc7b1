#!/usr/bin/env bash
# Rebuilds the bundled Chinese font: one face (Traditional Chinese, Regular) of the
# Noto Sans CJK collection from Debian, cut down to the characters the game can show.
# Rerun it after adding game texts so that every character used in src/**/*.cs is kept.
#
# Usage: tools/make-font.sh            (run from anywhere inside the repository)
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/.." && pwd)"
ttc=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
copyright=/usr/share/doc/fonts-noto-cjk/copyright
out="$root/assets/fonts/NotoSansCJKtc-Regular-subset.otf"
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

# A fixed timestamp keeps the output identical from run to run.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-1704067200}"
"$py" "$here/font-subset.py" \
    --collection "$ttc" \
    --face 3 \
    --expect-name NotoSansCJKtc-Regular \
    --source-root "$root/src" \
    --extra-chars "$here/font-extra-chars.txt" \
    --debian-copyright "$copyright" \
    --output "$out" \
    --licence "$licence"

ls -l "$out" "$licence"
