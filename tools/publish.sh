#!/usr/bin/env bash
# Publishes the game as self-contained builds that start with no .NET installed: the executable, the .NET
# runtime, the native window library for that system and the content, in one folder per system and an archive
# of it (.zip for Windows, .tar.gz for the others).
#
#   tools/publish.sh [--out DIR] [--no-ready-to-run] [RID ...]
#
# RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (the default: all four). Output: DIR/teezooka-VERSION-RID/ and
# DIR/teezooka-VERSION-RID.tar.gz|.zip, DIR being out/publish unless told. Ready-to-run compilation is on
# (measured: it shortens start-up); --no-ready-to-run leaves it out. The Linux build also carries
# teezooka.desktop, teezooka.png (the window's icon) and install-desktop-entry.sh. Needs the .NET SDK and
# the NuGet feed; zip for the Windows archive (without it the folder is left alone and the script says so).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=out/publish
ready_to_run=true
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "publish: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    --out=*) out=${1#--out=}; shift ;;
    --no-ready-to-run) ready_to_run=false; shift ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "publish: unknown argument '$1'; usage: tools/publish.sh [--out DIR] [--no-ready-to-run] [linux-x64|win-x64|osx-x64|osx-arm64 ...]" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(dotnet msbuild desktop/Teezooka.Desktop.csproj -getProperty:Version)

for rid in "${rids[@]}"; do
  name="teezooka-$version-$rid"
  dir="$out/$name"
  rm -rf "$dir" "$dir.tar.gz" "$dir.zip"
  echo "publish: $rid (ready-to-run: $ready_to_run)"
  dotnet publish desktop/Teezooka.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun="$ready_to_run" -o "$dir" -nologo -v q -clp:ErrorsOnly

  case "$rid" in
    win-*) exe="$dir/Teezooka.exe"; native="$dir/raylib.dll" ;;
    osx-*) exe="$dir/Teezooka"; native="$dir/libraylib.dylib" ;;
    *) exe="$dir/Teezooka"; native="$dir/libraylib.so" ;;
  esac
  for f in "$exe" "$native" "$dir/content/Scenes/build.json"; do
    [ -f "$f" ] || { echo "publish: FAILED: the $rid build has no $(basename "$f")" >&2; exit 1; }
  done
  cp completions/teezooka.bash "$dir/"

  if [ "$rid" = linux-x64 ]; then
    # The icon is the window's own picture, drawn by the build just made (on a Linux machine).
    if [ "$(uname -s)" = Linux ] && [ "$(uname -m)" = x86_64 ]; then
      "$exe" --write-icon "$dir/teezooka.png" >/dev/null
    else
      dotnet run -c Release --project desktop -- --write-icon "$dir/teezooka.png" >/dev/null
    fi
    cp tools/linux/teezooka.desktop tools/linux/install-desktop-entry.sh "$dir/"
    chmod +x "$dir/install-desktop-entry.sh"
  fi

  case "$rid" in
    win-*)
      if command -v zip >/dev/null; then
        (cd "$out" && zip -qr "$name.zip" "$name")
        echo "publish: $out/$name.zip"
      else
        echo "publish: no zip command here; the Windows build is the folder $dir"
      fi ;;
    *)
      tar -C "$out" -czf "$dir.tar.gz" "$name"
      echo "publish: $dir.tar.gz" ;;
  esac
done
