#!/usr/bin/env bash
# A storm of random input on the game's real window, as a room of children and a tired laptop
# might give it: clicks held and quick, double clicks, presses left without a release, keys
# (Enter, Space, Tab, arrows, digits, Esc, Backspace, Ctrl+Z, Page Up/Down, B, F11, F12), moves,
# and resizes from outside, for a given time. It samples the game's resident memory once a
# second. It fails (exit 1) if the game dies, or if its log shows an error its guard caught.
#
# Usage: tools/window-storm.sh [--seconds N] [--seed N] [--size WxH] [--program PATH] [--out DIR]
#   --seconds  how long the storm lasts (default 300)
#   --seed     the storm's random sequence, and the game's (default 1)
#   --program  the game to run (default: a Release build of src/Mirel, built if needed)
#   --out      where the game's log and the memory samples go (default /tmp/mirel-storm)
# Without a display it runs itself in its own Xvfb screen of 1920x1080.
set -euo pipefail

seconds=300 seed=1 size=1280x720 prog="" out=/tmp/mirel-storm
args=("$@")
while [ $# -gt 0 ]; do
    case "$1" in
        --seconds) seconds="$2"; shift 2 ;;
        --seed) seed="$2"; shift 2 ;;
        --size) size="$2"; shift 2 ;;
        --program) prog="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "window-storm: unknown option $1 (see --help)" >&2; exit 2 ;;
    esac
done

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
for tool in xdotool xvfb-run; do
    command -v "$tool" >/dev/null || { echo "window-storm: needs $tool (apt-get install -y xvfb xdotool xauth)" >&2; exit 2; }
done
if [ -z "$prog" ]; then
    dotnet build -c Release "$root/src/Mirel" -v q -nologo >/dev/null
    prog="$root/src/Mirel/bin/Release/net10.0/Mirel"
    args+=(--program "$prog")
fi
if [ -z "${MIREL_STORM_SCREEN:-}" ]; then
    exec env MIREL_STORM_SCREEN=1 xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "$0" "${args[@]}"
fi

mkdir -p "$out"
home="$(mktemp -d)"
trap 'rm -rf "$home"' EXIT
# A home of its own: the storm's settings, saved games and screenshots stay out of the user's.
HOME="$home" XDG_CONFIG_HOME="$home/config" "$prog" --log --seed "$seed" --size "$size" >"$out/game.log" 2>&1 &
pid=$!
wid=""
for _ in $(seq 1 600); do
    wid="$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -1 || true)"
    [ -n "$wid" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
done
[ -n "$wid" ] || { echo "window-storm: the game's window did not open; its log:" >&2; tail -20 "$out/game.log" >&2; exit 1; }

RANDOM=$seed
keys=(Return space Tab Left Right Up Down Escape BackSpace ctrl+z Next Prior b period 1 2 3 4 5 6 KP_1 KP_3 F11)
inputs=0 resizes=0 peak=0 held=0
: >"$out/memory.txt"
start=$(date +%s)
last=$start
while [ $(( $(date +%s) - start )) -lt "$seconds" ]; do
    if ! kill -0 "$pid" 2>/dev/null; then break; fi
    eval "$(xdotool getwindowgeometry --shell "$wid" 2>/dev/null || echo 'WIDTH=1280 HEIGHT=720')"
    x=$((RANDOM % (WIDTH > 0 ? WIDTH : 1))) y=$((RANDOM % (HEIGHT > 0 ? HEIGHT : 1)))
    r=$((RANDOM % 100))
    if [ $r -lt 35 ]; then
        xdotool mousemove --window "$wid" "$x" "$y" mousedown 1 sleep 0.06 mouseup 1 2>/dev/null || true
    elif [ $r -lt 45 ]; then
        xdotool mousemove --window "$wid" "$x" "$y" click 1 2>/dev/null || true
    elif [ $r -lt 50 ]; then
        xdotool mousemove --window "$wid" "$x" "$y" click --repeat 2 --delay 40 1 2>/dev/null || true
    elif [ $r -lt 53 ]; then
        # A press left down, let go only some inputs later.
        if [ $held -eq 0 ]; then xdotool mousemove --window "$wid" "$x" "$y" mousedown 1 2>/dev/null || true; held=1
        else xdotool mouseup 1 2>/dev/null || true; held=0; fi
    elif [ $r -lt 80 ]; then
        k=${keys[$((RANDOM % ${#keys[@]}))]}
        xdotool mousemove --window "$wid" "$x" "$y" key --delay 30 "$k" 2>/dev/null || true
    elif [ $r -lt 88 ]; then
        w=$((320 + RANDOM % 1601)) h=$((200 + RANDOM % 881))
        xdotool windowsize "$wid" "$w" "$h" 2>/dev/null || true
        resizes=$((resizes + 1))
    elif [ $r -lt 89 ]; then
        xdotool mousemove --window "$wid" "$x" "$y" key F12 2>/dev/null || true
    else
        xdotool mousemove --window "$wid" "$x" "$y" 2>/dev/null || true
    fi
    inputs=$((inputs + 1))
    sleep "0.0$((RANDOM % 8 + 1))"
    now=$(date +%s)
    if [ "$now" -ne "$last" ]; then
        last=$now
        rss=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
        echo "$((now - start)) $rss" >>"$out/memory.txt"
        [ "${rss:-0}" -gt "$peak" ] && peak=$rss
    fi
done

alive=1
kill -0 "$pid" 2>/dev/null || alive=0
final=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
if [ $alive -eq 1 ]; then
    kill -TERM "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    code="killed by the storm's end"
else
    set +e; wait "$pid"; code="exit code $?"; set -e
fi
errors=$(grep -c '^error: ' "$out/game.log" || true)
echo "storm: $inputs inputs ($resizes resizes) in $seconds s, seed $seed; memory peak $((peak / 1024)) MB, at the end $((final / 1024)) MB; game $( [ $alive -eq 1 ] && echo alive || echo "DIED ($code)" ); $errors caught errors in the log"
if [ $alive -eq 0 ] || [ "$errors" -gt 0 ]; then
    echo "window-storm: see $out/game.log" >&2
    grep -A8 '^error: ' "$out/game.log" | head -40 >&2 || true
    tail -20 "$out/game.log" >&2
    exit 1
fi
