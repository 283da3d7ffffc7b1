#!/usr/bin/env bash
# Release builds: self-contained, trimmed, single-file programs for Windows, Linux and macOS.
#
#   tools/publish.sh [-o OUTDIR] [RID ...]      # default: all of win-x64 linux-x64 osx-x64 osx-arm64
#
# For each system OUTDIR (default artifacts/publish, which git ignores) gets a folder
# Mirel-VERSION-RID and a zip of it: the program (Mirel.exe or Mirel), the native graphics
# library of that system (raylib.dll, libraylib.so, libraylib.dylib) and the assets folder. For
# macOS the folder holds Mirel.app instead (Contents/MacOS: program, library, assets;
# Contents/Resources: the icon; Contents/Info.plist), which a double-click starts.
set -euo pipefail
cd "$(dirname "$0")/.."
out=artifacts/publish
if [ "${1:-}" = "-o" ]; then out=$2; shift 2; fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(win-x64 linux-x64 osx-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Mirel/Mirel.csproj)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for rid in "${rids[@]}"; do
  case "$rid" in win-x64|linux-x64|osx-x64|osx-arm64) ;; *) echo "publish: unknown system '$rid' (win-x64, linux-x64, osx-x64, osx-arm64)" >&2; exit 2 ;; esac
  name=Mirel-$version-$rid
  dir=$out/$name
  rm -rf "$dir" "$dir.zip"
  stage=$dir
  [[ $rid == osx-* ]] && stage=$dir/Mirel.app/Contents/MacOS
  echo "== $rid -> $dir"
  dotnet publish src/Mirel -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -p:PublishSingleFile=true -p:PublishTrimmed=true -p:DebugType=none -p:DebugSymbols=false \
    -p:GenerateDocumentationFile=false -o "$stage" -v quiet -nologo
  if [[ $rid == osx-* ]]; then
    contents=$dir/Mirel.app/Contents
    mkdir -p "$contents/Resources"
    cp assets/icon/mirel.icns "$contents/Resources/Mirel.icns"
    cat > "$contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Mirel</string>
  <key>CFBundleDisplayName</key><string>福音問答棋</string>
  <key>CFBundleIdentifier</key><string>org.mirel.game</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>Mirel</string>
  <key>CFBundleIconFile</key><string>Mirel.icns</string>
  <key>CFBundleDevelopmentRegion</key><string>zh_TW</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>LSApplicationCategoryType</key><string>public.app-category.board-games</string>
</dict>
</plist>
PLIST
    chmod +x "$contents/MacOS/Mirel"
  fi
  (cd "$out" && zip -qr -9 "$name.zip" "$name")
  echo "   $(du -sh "$dir" | cut -f1) folder, $(du -sh "$dir.zip" | cut -f1) zip"
done
