#!/usr/bin/env python3
"""Where a game's resident memory goes, against the bare window: reads two smaps files that
the benchmark's memory part writes with MIREL_BENCH_MEMORY=DIR (game-WxH.smaps and
bare-WxH.smaps) and prints the resident kilobytes of each mapping name side by side, largest
difference first, then the game's largest anonymous mappings (textures and buffers of the
software renderer are among them: a picture of the window is its width x height x 4 bytes).

    MIREL_BENCH_MEMORY=/tmp/mem MIREL_BENCH_ONLY=memory xvfb-run -a -s "-screen 0 1920x1080x24" \\
        src/Mirel/bin/Release/net10.0/Mirel --bench
    tools/memory-diff.py /tmp/mem/game-1920x1080.smaps /tmp/mem/bare-1920x1080.smaps [--top 25]
"""
import argparse
import collections
import re

HEAD = re.compile(r"^[0-9a-f]+-[0-9a-f]+ ")


def mappings(path):
    """Each mapping of an smaps file: its name, size, permissions and kB fields."""
    out, cur = [], None
    with open(path) as f:
        for line in f:
            if HEAD.match(line):
                parts = line.split(None, 5)
                lo, hi = (int(x, 16) for x in parts[0].split("-"))
                cur = {"name": parts[5].strip() if len(parts) > 5 else "[anon]", "size": (hi - lo) // 1024, "perm": parts[1]}
                out.append(cur)
            else:
                key, _, value = line.partition(":")
                if value.strip().endswith("kB"):
                    cur[key] = int(value.split()[0])
    return out


def by_name(maps):
    sums = collections.Counter()
    for m in maps:
        sums[m["name"]] += m.get("Rss", 0)
    return sums


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("game")
    ap.add_argument("bare")
    ap.add_argument("--top", type=int, default=25)
    a = ap.parse_args()
    game_maps = mappings(a.game)
    game, bare = by_name(game_maps), by_name(mappings(a.bare))
    print(f"resident: game {sum(game.values())} kB, bare {sum(bare.values())} kB, difference {sum(game.values()) - sum(bare.values()):+d} kB")
    print(f"{'game kB':>9} {'bare kB':>9} {'diff':>8}  mapping")
    for name in sorted(set(game) | set(bare), key=lambda k: bare[k] - game[k])[:a.top]:
        print(f"{game[name]:9d} {bare[name]:9d} {game[name] - bare[name]:+8d}  {name}")
    print("largest anonymous mappings of the game (kB resident):")
    anon = [m for m in game_maps if m["name"] in ("[anon]", "[heap]")]
    for m in sorted(anon, key=lambda m: -m.get("Rss", 0))[:12]:
        print(f"{m.get('Rss', 0):9d}  {m['perm']} {m['name']}")


if __name__ == "__main__":
    main()
