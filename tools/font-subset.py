"""Cuts one face out of a CJK font collection down to the characters the game needs.

Called by tools/make-font.sh; run it with the system python that has fontTools.
"""
import argparse
import os
import sys
import unicodedata

from fontTools import subset
from fontTools.ttLib import TTFont

# Punctuation and signs used in the game's texts and on its buttons. The check mark and
# cross mark the right/wrong answer buttons; ╳ and ○ are kept as stand-ins in case a
# mark is missing from the face.
EXTRA = "—–…‥‧·•“”‘’′″※★☆○●◎□■△▲▽▼◆◇←→↑↓✓✗×÷±╳"


def ranges():
    spans = [(0x0020, 0x007E),   # ASCII
             (0x3000, 0x303F),   # CJK symbols and punctuation
             (0xFF01, 0xFF5E)]   # full-width forms
    for lo, hi in spans:
        for cp in range(lo, hi + 1):
            yield chr(cp)


def big5_level1():
    """Every character of Big5 level 1 (bytes A440..C67E), the common Traditional set."""
    for lead in range(0xA4, 0xC7):
        for trail in list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF)):
            code = lead << 8 | trail
            if code < 0xA440 or code > 0xC67E:
                continue
            try:
                yield bytes([lead, trail]).decode("big5")
            except UnicodeDecodeError:
                pass


def source_chars(src_root):
    """Every visible non-ASCII character in the game's C# sources."""
    found = {}
    for dirpath, dirnames, filenames in os.walk(src_root):
        dirnames[:] = sorted(d for d in dirnames if d not in ("bin", "obj") and not d.startswith("."))
        for name in sorted(filenames):
            if not name.endswith(".cs"):
                continue
            path = os.path.join(dirpath, name)
            with open(path, encoding="utf-8-sig") as f:
                text = f.read()
            for ch in text:
                if ord(ch) < 0x80:
                    continue
                if unicodedata.category(ch)[0] in ("C", "Z") and ch != "\u3000":
                    continue  # byte order marks, zero-width and other invisible marks
                found.setdefault(ch, os.path.relpath(path, src_root))
    return found


def extra_chars(path):
    with open(path, encoding="utf-8-sig") as f:
        for line in f:
            if line.startswith("#"):
                continue
            for ch in line:
                if not ch.isspace():
                    yield ch


def face_name(font):
    return font["name"].getDebugName(6)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--collection", required=True)
    ap.add_argument("--face", type=int, required=True)
    ap.add_argument("--expect-name", required=True)
    ap.add_argument("--source-root", required=True)
    ap.add_argument("--debian-copyright", required=True)
    ap.add_argument("--extra-chars", required=True)
    ap.add_argument("--output", required=True)
    ap.add_argument("--licence", required=True)
    args = ap.parse_args()

    face = TTFont(args.collection, fontNumber=args.face, lazy=True)
    name = face_name(face)
    if name != args.expect_name:
        sys.exit(f"face {args.face} of {args.collection} is {name!r}, expected {args.expect_name!r}")
    print(f"face {args.face}: {name} ({face['name'].getDebugName(4)})")
    cmap = face.getBestCmap()

    wanted = {}
    for ch in ranges():
        wanted.setdefault(ch, "ranges")
    for ch in EXTRA:
        wanted.setdefault(ch, "punctuation list")
    for ch in extra_chars(args.extra_chars):
        wanted.setdefault(ch, os.path.basename(args.extra_chars))
    big5 = list(big5_level1())
    for ch in big5:
        wanted.setdefault(ch, "Big5 level 1")
    from_src = source_chars(args.source_root)
    for ch, where in from_src.items():
        wanted.setdefault(ch, where)
    print(f"Big5 level 1: {len(big5)} characters; non-ASCII in sources: {len(from_src)}")

    missing = sorted((ch for ch in wanted if ord(ch) not in cmap), key=ord)
    keep = sorted((ch for ch in wanted if ord(ch) in cmap), key=ord)
    for ch in missing:
        print(f"warning: the face has no glyph for U+{ord(ch):04X} {ch} (from {wanted[ch]})", file=sys.stderr)

    unicodes = ",".join(f"U+{ord(ch):04X}" for ch in keep)
    subset.main([
        args.collection,
        f"--font-number={args.face}",
        f"--unicodes={unicodes}",
        "--layout-features=",    # the game draws glyph by glyph: no shaping tables needed
        "--name-IDs=*",          # keep the copyright and licence records
        "--name-languages=*",
        "--output-file=" + args.output,
    ])

    # Check what was written: the right face, and every kept character mapped.
    out = TTFont(args.output)
    if face_name(out) != args.expect_name:
        sys.exit(f"subset face is {face_name(out)!r}")
    out_cmap = out.getBestCmap()
    lost = [ch for ch in keep if ord(ch) not in out_cmap]
    if lost:
        sys.exit("subset lost characters: " + "".join(lost))
    print(f"wrote {args.output}: {len(out_cmap)} characters, {len(out.getGlyphOrder())} glyphs, "
          f"{os.path.getsize(args.output)} bytes; {len(missing)} requested characters not in the face", flush=True)

    write_licence(args.debian_copyright, face, args.licence)


def write_licence(copyright_path, face, licence_path):
    """The OFL text from the Debian package's copyright file, headed by the face's own notice."""
    with open(copyright_path, encoding="utf-8") as f:
        lines = f.read().splitlines()
    # "License: SIL-1.1" also heads a short field in the "Files: *" paragraph; the
    # licence text itself is the stand-alone paragraph whose lines follow indented.
    starts = [i for i, line in enumerate(lines)
              if line == "License: SIL-1.1" and i + 1 < len(lines) and lines[i + 1].startswith(" ")]
    if not starts:
        sys.exit(f"no 'License: SIL-1.1' paragraph in {copyright_path}")
    start = starts[0]
    body = []
    for line in lines[start + 1:]:
        if not line.startswith(" "):
            break  # the next paragraph of the copyright file
        line = line[1:]
        body.append("" if line == "." else line)
    while body and body[-1] == "":
        body.pop()
    if not any("SIL OPEN FONT LICENSE Version 1.1" in line for line in body[:3]):
        sys.exit("the SIL-1.1 paragraph does not look like the OFL text")

    notice = face["name"].getDebugName(0) or ""
    head = [notice, "",
            "This Font Software is licensed under the SIL Open Font License, Version 1.1,",
            "copied below.", ""]
    with open(licence_path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(head + body) + "\n")
    print(f"wrote {licence_path}")


if __name__ == "__main__":
    main()
