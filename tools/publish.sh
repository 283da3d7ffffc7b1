#!/usr/bin/env bash
# Release builds: self-contained, trimmed, single-file programs for Windows, Linux and macOS.
#
#   tools/publish.sh [-o OUTDIR] [--test-host] [RID ...]   # default: all of win-x64 linux-x64 osx-x64 osx-arm64
#
# For each system OUTDIR (default artifacts/publish, which git ignores) gets a folder named for
# people and a zip of it:
#   win-x64    福音問答棋-VERSION-Windows         Mirel.exe, raylib.dll, assets/
#   linux-x64  福音問答棋-VERSION-Linux           Mirel, libraylib.so, assets/
#   osx-arm64  福音問答棋-VERSION-Mac-Apple晶片   Mirel.app (Contents/MacOS: the program and
#   osx-x64    福音問答棋-VERSION-Mac-Intel       libraylib.dylib; Contents/Resources: assets/ and
#                                                the icon; Info.plist; _CodeSignature: the seal)
# and in each, for the teacher, 讀我.txt and README.txt (what it is, how to start it on that
# system, where settings and packs live, how to remove it), LICENSE.txt and
# THIRD-PARTY-NOTICES.txt. The macOS apps get an ad-hoc signature that covers the whole bundle,
# made here by tools/ReleaseTool (as are the zips, whose names are marked as UTF-8).
#
# --test-host also builds, in OUTDIR/test-host/福音問答棋-VERSION-Linux, the window tests' host
# (tests/TestHost: the game with the test channel that the player's program has none of) for
# Linux, made just as the player's program, for the window tests that play a published build
# through. It is never zipped and never given to players.
set -euo pipefail
cd "$(dirname "$0")/.."
out=artifacts/publish
test_host=false
if [ "${1:-}" = "-o" ]; then out=$2; shift 2; fi
if [ "${1:-}" = "--test-host" ]; then test_host=true; shift; fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(win-x64 linux-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in win-x64|linux-x64|osx-x64|osx-arm64) ;; *) echo "publish: unknown system '$rid' (win-x64, linux-x64, osx-x64, osx-arm64)" >&2; exit 2 ;; esac
done
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Mirel/Mirel.csproj)
jitter=$(sed -n 's:.*Include="Jitter2" Version="\([^"]*\)".*:\1:p' Directory.Packages.props)
# The lowest macOS that both the bundled .NET runtime (12.0) and raylib's libraylib.dylib
# (built for 15.0: see its LC_BUILD_VERSION) run on.
mac_minimum=15.0
game=福音問答棋
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LC_ALL=C.UTF-8

tool=$(mktemp -d "${TMPDIR:-/tmp}/mirel-release-tool-XXXXXX")
trap 'rm -rf "$tool"' EXIT
dotnet build tools/ReleaseTool -c Release -o "$tool" -v quiet -nologo >/dev/null
release() { dotnet "$tool/ReleaseTool.dll" "$@"; }
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')

# The texts for the teacher, filled in for one system: readme TEMPLATE SYSTEM.
readme() {
  local template=$1 system=$2 lang start
  case "$template" in *讀我*) lang=zh ;; *) lang=en ;; esac
  start=tools/release/start/${system%%-*}.$lang.txt
  # 讀我.txt starts with the UTF-8 mark, so that every system's text editor reads it as such.
  [ "$lang" = zh ] && printf '\xef\xbb\xbf'
  while IFS= read -r line; do
    if [ "$line" = "@START@" ]; then sed "s|@FOLDER@|$name|g" "$start"; continue; fi
    line=${line//@VERSION@/$version}
    line=${line//@SYSTEM@/$system_zh}
    line=${line//@SYSTEM_EN@/$system_en}
    if [ "$lang" = zh ]; then line=${line//@DATA@/$data_zh}; else line=${line//@DATA@/$data_en}; fi
    line=${line//@REMOVE@/$remove_zh}
    line=${line//@REMOVE_EN@/$remove_en}
    printf '%s\n' "$line"
  done < "$template"
}

# The notices: ours, then every licence file the assets carry, Jitter2's, and the .NET runtime's.
notices() {
  cat tools/release/THIRD-PARTY-NOTICES.txt
  while IFS= read -r f; do
    printf '\n%s\n%s\n%s\n\n' "========================================================================================" "${f#assets/} (in the assets folder)" "========================================================================================"
    cat "$f"
  done < <(find assets -type f \( -iname 'OFL*.txt' -o -iname '*LICENSE*' -o -iname '*NOTICE*' -o -iname 'COPYING*' \) | sort)
  local j=$packages/jitter2/$jitter
  printf '\n%s\nJitter2 %s\n%s\n\n' "========================================================================================" "$jitter" "========================================================================================"
  cat "$j/LICENSE"
  printf '\n'
  cat "$j/THIRD-PARTY-NOTICES.txt"
  local rt
  rt=$(ls -d "$packages/microsoft.netcore.app.runtime.$rid"/*/ | sort -V | tail -1)
  printf '\n%s\nThe .NET runtime %s\n%s\n\n' "========================================================================================" "$(basename "$rt")" "========================================================================================"
  cat "$rt/LICENSE.TXT"
  printf '\n'
  cat "$rt/THIRD-PARTY-NOTICES.TXT"
}

# A program of the game, self-contained, trimmed, single file and precompiled: publish PROJECT RID DIR.
publish() {
  dotnet publish "$1" -c Release -r "$2" --self-contained -p:PublishReadyToRun=true \
    -p:PublishSingleFile=true -p:PublishTrimmed=true -p:DebugType=none -p:DebugSymbols=false \
    -p:GenerateDocumentationFile=false -o "$3" -v quiet -nologo
}

for rid in "${rids[@]}"; do
  case "$rid" in
    win-x64) system=Windows system_zh=Windows system_en=Windows data_zh='%APPDATA%\Mirel' data_en='%APPDATA%\Mirel' ;;
    linux-x64) system=Linux system_zh=Linux system_en=Linux data_zh='~/.config/mirel（設定了 XDG_CONFIG_HOME 時是 $XDG_CONFIG_HOME/mirel）' data_en='~/.config/mirel (or $XDG_CONFIG_HOME/mirel where that is set)' ;;
    osx-arm64) system=Mac-Apple晶片 system_zh='Mac，Apple 晶片' system_en='Mac with an Apple chip' data_zh='~/Library/Application Support/Mirel' data_en=$data_zh ;;
    osx-x64) system=Mac-Intel system_zh='Mac，Intel 處理器' system_en='Mac with an Intel processor' data_zh='~/Library/Application Support/Mirel' data_en=$data_zh ;;
  esac
  name=$game-$version-$system
  dir=$out/$name
  rm -rf "$dir" "$dir.zip"
  stage=$dir
  [[ $rid == osx-* ]] && stage=$dir/Mirel.app/Contents/MacOS
  remove_zh='' remove_en=''
  [[ $rid == osx-* ]] && remove_zh='（或您拖到「應用程式」裡的 Mirel.app）' remove_en=' (or Mirel.app where you put it)'
  echo "== $rid -> $dir"
  publish src/Mirel "$rid" "$stage"
  if [[ $rid == win-* ]]; then release name-exe "$dir/Mirel.exe" Mirel.exe; fi
  if [[ $rid == osx-* ]]; then
    contents=$dir/Mirel.app/Contents
    mkdir -p "$contents/Resources"
    # Code signing wants only code in Contents/MacOS; the game looks for its assets here.
    mv "$contents/MacOS/assets" "$contents/Resources/assets"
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
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>LSMinimumSystemVersion</key><string>$mac_minimum</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>LSApplicationCategoryType</key><string>public.app-category.board-games</string>
</dict>
</plist>
PLIST
    chmod +x "$contents/MacOS/Mirel"
    release sign-app "$dir/Mirel.app" org.mirel.game
  fi
  readme tools/release/讀我.txt "$system" > "$dir/讀我.txt"
  readme tools/release/README.txt "$system" > "$dir/README.txt"
  cp LICENSE "$dir/LICENSE.txt"
  notices > "$dir/THIRD-PARTY-NOTICES.txt"
  release zip "$dir" "$dir.zip"
  echo "   $(du -sh "$dir" | cut -f1) folder, $(du -sh "$dir.zip" | cut -f1) zip"
done
if $test_host; then
  dir=$out/test-host/$game-$version-Linux
  rm -rf "$dir"
  echo "== the window tests' host, linux-x64 -> $dir"
  publish tests/TestHost linux-x64 "$dir"
  echo "   $(du -sh "$dir" | cut -f1) folder"
fi
