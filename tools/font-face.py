"""Takes one face out of a CJK font collection as a single OpenType file, whole: every
character and glyph of the face, so any question pack's Chinese, Latin and Zhuyin draws.

Called by tools/make-font.sh; run it with the system python that has fontTools.
"""
import argparse
import os
import sys
import unicodedata

from fontTools.ttLib import TTFont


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


def face_name(font):
    return font["name"].getDebugName(6)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--collection", required=True)
    ap.add_argument("--face", type=int, required=True)
    ap.add_argument("--expect-name", required=True)
    ap.add_argument("--source-root", required=True)
    ap.add_argument("--debian-copyright", required=True)
    ap.add_argument("--output", required=True)
    ap.add_argument("--licence", required=True)
    args = ap.parse_args()

    # The face's own timestamp is kept, so the same collection always gives the same file.
    face = TTFont(args.collection, fontNumber=args.face, recalcTimestamp=False)
    name = face_name(face)
    if name != args.expect_name:
        sys.exit(f"face {args.face} of {args.collection} is {name!r}, expected {args.expect_name!r}")
    print(f"face {args.face}: {name} ({face['name'].getDebugName(4)})")
    cmap = face.getBestCmap()

    # The whole face is kept; characters of the game's own texts that it lacks are named,
    # since they would draw as a box (the glyph coverage tests fail on them too).
    missing = sorted(((ch, where) for ch, where in source_chars(args.source_root).items() if ord(ch) not in cmap),
                     key=lambda p: ord(p[0]))
    for ch, where in missing:
        print(f"warning: the face has no glyph for U+{ord(ch):04X} {ch} (from {where})", file=sys.stderr)

    face.save(args.output)

    # Check what was written: one face (not a collection), the right one, every character kept.
    out = TTFont(args.output)
    if face_name(out) != args.expect_name:
        sys.exit(f"written face is {face_name(out)!r}")
    out_cmap = out.getBestCmap()
    if out_cmap != cmap:
        sys.exit(f"written face maps {len(out_cmap)} characters, the collection's face {len(cmap)}")
    print(f"wrote {args.output}: {len(out_cmap)} characters, {len(out.getGlyphOrder())} glyphs, "
          f"{os.path.getsize(args.output)} bytes; {len(missing)} characters of the game's sources not in the face",
          flush=True)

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
