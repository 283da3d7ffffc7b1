#!/usr/bin/env bash
# The spreadsheet files the pack tests read, written by LibreOffice from the flat sheets beside
# them (tests/Game.Tests/bank/sheets/*.fods), and one password-protected workbook put together
# by hand as Excel stores one (an OLE compound file holding the encryption's header and the
# encrypted package). Run again after changing a .fods file; the results are committed.
set -euo pipefail
cd "$(dirname "$0")/../tests/Game.Tests/bank/sheets"
profile=$(mktemp -d)
trap 'rm -rf "$profile"' EXIT
for f in good broken; do
  for x in xlsx ods xls; do
    soffice -env:UserInstallation="file://$profile" --headless --convert-to "$x" "$f.fods" >/dev/null
  done
done
# Saved as .xls without working its formulas out again (as it saves by default), LibreOffice
# stores a formula's text result as the number 0, with no STRING record after the FORMULA
# record: that file shows the game's message for such a cell. Told to work formulas out when it
# opens a file, it stores the text as Excel does (FORMULA, then STRING), and good.xls is that.
mv good.xls formula-text-lost.xls
recalc=$(mktemp -d)
trap 'rm -rf "$profile" "$recalc"' EXIT
mkdir -p "$recalc/user"
cat > "$recalc/user/registrymodifications.xcu" <<'XCU'
<?xml version="1.0" encoding="UTF-8"?>
<oor:items xmlns:oor="http://openoffice.org/2001/registry" xmlns:xs="http://www.w3.org/2001/XMLSchema" xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
<item oor:path="/org.openoffice.Office.Calc/Formula/Load"><prop oor:name="OOXMLRecalcMode" oor:op="fuse"><value>0</value></prop></item>
</oor:items>
XCU
soffice -env:UserInstallation="file://$recalc" --headless --convert-to xls good.xlsx >/dev/null
# Five thousand questions in one sheet, as a teacher might paste a whole book.
python3 - <<'PY'
rows = ["#題庫名稱,五千題"] + [f"{i % 5 + 1},第 {i + 1} 題是什麼？,答案 {i + 1}" for i in range(5000)]
open("rows5000.csv", "w", encoding="utf-8").write("\n".join(rows) + "\n")
PY
soffice -env:UserInstallation="file://$profile" --headless --infilter="CSV:44,34,76,1" --convert-to xlsx rows5000.csv >/dev/null
rm rows5000.csv
python3 - <<'PY'
import os, struct
# A compound file of 512-byte sectors: 0 the allocation table, 1 the directory, then two streams of 4096 bytes.
info = struct.pack("<HHI", 4, 2, 0x24)
csp = "Microsoft Enhanced RSA and AES Cryptographic Provider\0".encode("utf-16-le")
header = struct.pack("<8I", 0x24, 0, 0x660E, 0x8004, 128, 0x18, 0, 0) + csp
info += struct.pack("<I", len(header)) + header
info += struct.pack("<I", 16) + os.urandom(16) + os.urandom(16) + struct.pack("<I", 20) + os.urandom(32)
info = info.ljust(4096, b"\0")
package = struct.pack("<Q", 4000) + os.urandom(4088)
END, FREE, FATSECT, NOSTREAM = 0xFFFFFFFE, 0xFFFFFFFF, 0xFFFFFFFD, 0xFFFFFFFF
fat = [FATSECT, END] + list(range(3, 10)) + [END] + list(range(11, 18)) + [END]
fat += [FREE] * (128 - len(fat))
def entry(name, kind, child, right, start, size):
    n = (name + "\0").encode("utf-16-le")
    return (n.ljust(64, b"\0") + struct.pack("<HBB", len(n), kind, 1) + struct.pack("<III", NOSTREAM, right, child)
            + b"\0" * 16 + struct.pack("<I", 0) + b"\0" * 16 + struct.pack("<IQ", start, size))
directory = (entry("Root Entry", 5, 1, NOSTREAM, END, 0) + entry("EncryptionInfo", 2, NOSTREAM, 2, 2, 4096)
             + entry("EncryptedPackage", 2, NOSTREAM, NOSTREAM, 10, 4096) + b"\0" * 128)
head = bytes.fromhex("D0CF11E0A1B11AE1") + b"\0" * 16 + struct.pack("<HHHHH", 0x3E, 3, 0xFFFE, 9, 6) + b"\0" * 6
head += struct.pack("<IIIIIIIII", 0, 1, 1, 0, 4096, END, 0, END, 0)
head += struct.pack("<109I", 0, *([FREE] * 108))
open("password.xlsx", "wb").write(head + struct.pack("<128I", *fat) + directory + info + package)
PY
ls -l
