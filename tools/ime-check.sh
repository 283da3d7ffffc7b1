#!/usr/bin/env bash
# Types a team's name in Chinese through a real input method, as a host would on a Linux laptop:
# its own Xvfb screen, a session bus, ibus with its X input method and the Chewing (zhuyin)
# engine, the game on the selection panel. Red is chosen, its name tag clicked, and two
# syllables typed, ㄒㄧㄠˇ and ㄧㄤˊ, each chosen with Enter (Chewing picks its characters,
# 小 and 楊 as it stands), a third begun and taken back with Backspace, then Enter ends the
# name. Then the same game again with no input method: "Fishers", Backspace, Enter. Both run in the plain C locale (no LANG), where the X
# input method hands on Latin letters only unless the game asks for UTF-8. It passes when the
# game's log names red with the two characters the input method reported handing on, then
# Fisher; screenshots and logs are kept.
#
# Needs: xvfb, xdotool, x11-apps (xwd), dbus-x11, ibus, ibus-chewing (none of them in CI).
# Usage: tools/ime-check.sh [--program PATH] [--out DIR]
#   --program  the game to run (default: the Debug build of src/Mirel, built if needed)
#   --out      where the logs and screenshots go (default /tmp/mirel-ime)
set -euo pipefail

prog="" out=/tmp/mirel-ime
while [ $# -gt 0 ]; do
    case "$1" in
        --program) prog="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "ime-check: unknown option $1 (see --help)" >&2; exit 2 ;;
    esac
done
for tool in Xvfb xdotool xwd dbus-launch ibus-daemon; do
    command -v "$tool" >/dev/null || { echo "ime-check: $tool is missing" >&2; exit 2; }
done
[ -x /usr/libexec/ibus-engine-chewing ] || [ -x /usr/lib/ibus/ibus-engine-chewing ] || { echo "ime-check: ibus-chewing is missing" >&2; exit 2; }

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
if [ -z "$prog" ]; then
    dotnet build "$root/src/Mirel" -v q -nologo >/dev/null
    prog="$root/src/Mirel/bin/Debug/net10.0/Mirel"
fi
mkdir -p "$out"
rm -f "$out"/*.log "$out"/*.xwd "$out"/*.png

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

# Waits (up to about a minute) for a line in a log.
wait_line() {
    for _ in $(seq 300); do grep -qF -- "$2" "$1" 2>/dev/null && return 0; sleep 0.2; done
    echo "ime-check: never saw \"$2\" in $1" >&2; return 1
}

shot() { xwd -root -silent >"$out/$1.xwd"; command -v convert >/dev/null && convert "xwd:$out/$1.xwd" "$out/$1.png" && rm "$out/$1.xwd" || true; }

# The game on the selection panel, red chosen and its name tag clicked (the panel's place on a
# 1280x720 screen). Arguments: the run's name, then the environment for the game.
start_game() {
    local name=$1; shift
    env "$@" HOME="$out/home" XDG_CONFIG_HOME="$out/home/config" "$prog" --log --scene 2 >"$out/$name-game.log" 2>&1 &
    game=$!; pids+=("$game")
    wait_line "$out/$name-game.log" "quick clicks"
    local wid; wid=$(xdotool search --sync --pid "$game" | head -1)
    xdotool windowactivate --sync "$wid" 2>/dev/null || xdotool windowfocus --sync "$wid"
    sleep 1
    xdotool key 1; sleep 0.5
    xdotool mousemove --window "$wid" 330 489 mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.5
}

keys() { for k in "$@"; do xdotool key "$k"; sleep 0.25; done; }

display=:$((RANDOM % 400 + 500))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 & pids+=($!)
export DISPLAY=$display
for _ in $(seq 100); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
eval "$(dbus-launch --sh-syntax)"; pids+=("$DBUS_SESSION_BUS_PID")
if command -v openbox >/dev/null; then openbox >"$out/openbox.log" 2>&1 & pids+=($!); fi
rm -rf "$out/home"; mkdir -p "$out/home"

# With the input method.
XMODIFIERS=@im=ibus ibus-daemon --xim --panel=disable --verbose >"$out/ibus.log" 2>&1 & pids+=($!)
for _ in $(seq 150); do ibus engine >/dev/null 2>&1 && break; sleep 0.2; done
ibus engine chewing
start_game ime -u LANG -u LC_ALL -u LC_CTYPE XMODIFIERS=@im=ibus
keys v u l 3; shot ime-composing
keys Return u semicolon 6 Return; sleep 1; shot ime-chosen
# A syllable begun and taken back in the input method: its Backspaces leave the name alone.
keys v u BackSpace BackSpace; sleep 0.5
keys Return
wait_line "$out/ime-game.log" "team name of colour 0: "
sleep 0.5; shot ime-named
kill "$game"; wait "$game" 2>/dev/null || true
ibus exit >/dev/null 2>&1 || true
committed=$(grep -o "outgoingText=.*" "$out/ibus.log" | sed 's/^outgoingText=//' | tr -d ' \n')
ime=$(grep -F "team name of colour 0: " "$out/ime-game.log" | tail -1)

# With no input method, in the plain C locale.
rm -rf "$out/home"; mkdir -p "$out/home"
start_game latin -u LANG -u LC_ALL -u LC_CTYPE -u XMODIFIERS
xdotool type --delay 120 "Fishers"; keys BackSpace; shot latin-typing
keys Return
wait_line "$out/latin-game.log" "team name of colour 0: "
sleep 0.5; shot latin-named
latin=$(grep -F "team name of colour 0: " "$out/latin-game.log" | tail -1)

echo "ibus-chewing handed on: ${committed:-nothing}"
echo "with ibus-chewing:  $ime"
echo "no input method, C: $latin"
echo "logs and screenshots: $out"
[ ${#committed} -eq 2 ] && [ "$ime" = "team name of colour 0: $committed" ] && [ "$latin" = "team name of colour 0: Fisher" ]
