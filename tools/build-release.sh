#!/usr/bin/env bash
# Builds the player releases: a self-contained folder per platform (the runtime, raylib's native
# library, the content), packed as out/release/gemfall-VERSION-linux-x64.tar.gz and
# out/release/gemfall-VERSION-win-x64.zip. Nothing needs to be installed where they are unpacked.
# Usage: tools/build-release.sh [linux-x64] [win-x64]   (default: both; VERSION from git, or GEMFALL_VERSION)
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64) ;; *) echo "build-release: unknown platform '$rid' (linux-x64 or win-x64)" >&2; exit 2 ;; esac
done
version=${GEMFALL_VERSION:-$(git describe --tags --always --dirty 2>/dev/null || echo dev)}
case "$version" in *[!A-Za-z0-9._+-]*) echo "build-release: version '$version' is not a plain name" >&2; exit 2 ;; esac
out=out/release
mkdir -p "$out/icon"

# The subsystem field of a Windows executable's header (2: a windowed program, 3: a console one).
# Usage: subsystem FILE [VALUE]: prints the field, after setting it when VALUE is given.
subsystem() {
  local file=$1 pe
  pe=$(od -An -tu4 -j60 -N4 "$file" | tr -d ' ')
  [ "$(od -An -c -j"$pe" -N4 "$file" | tr -d ' ')" = 'PE\0\0' ] && [ "$(od -An -tx2 -j$((pe + 24)) -N2 "$file" | tr -d ' ')" = 020b ] \
    || { echo "build-release: $file is not a 64-bit Windows executable" >&2; return 1; }
  [ $# -lt 2 ] || printf "\\x$(printf %02x "$2")\\x00" | dd of="$file" bs=1 seek=$((pe + 92)) conv=notrunc status=none
  od -An -tu2 -j$((pe + 92)) -N2 "$file" | tr -d ' '
}

# The icon is drawn by the game's own art code, so the game is built for this machine first.
dotnet build src/Gemfall.Desktop -c Release -nologo -v quiet
tool=src/Gemfall.Desktop/bin/Release/net10.0/gemfall
"$tool" --icon "$out/icon/gemfall.png"
"$tool" --icon "$out/icon/gemfall.ico"

for rid in "${rids[@]}"; do
  dir="$out/$rid/gemfall"
  rm -rf "$out/$rid"
  # The ahead-of-time images are rebuilt every time: the SDK keeps an image whose own assembly is
  # unchanged even when an assembly it was compiled against has changed, and that image fails at start.
  rm -rf "src/Gemfall.Desktop/obj/Release/net10.0/$rid/R2R"
  echo "build-release: publishing $rid"
  dotnet publish src/Gemfall.Desktop -p:PublishProfile="$rid" -nologo -v quiet
  # The launcher `gemfall` is the program; its twin under the assembly's name and the symbols are not for players.
  rm -f "$dir/Gemfall.Desktop" "$dir/Gemfall.Desktop.exe" "$dir"/*.pdb
  case "$rid" in
    linux-x64)
      [ -f "$dir/gemfall" ] && [ -f "$dir/libraylib.so" ] && [ -f "$dir/content/settings.json" ] || { echo "build-release: $dir is incomplete" >&2; exit 1; }
      cp "$out/icon/gemfall.png" packaging/linux/gemfall.desktop packaging/linux/install-desktop-entry.sh "$dir/"
      archive="$out/gemfall-$version-linux-x64.tar.gz"
      rm -f "$out"/gemfall-*-linux-x64.tar.gz
      tar -C "$out/$rid" --owner=0 --group=0 -czf "$archive" gemfall
      ;;
    win-x64)
      [ -f "$dir/gemfall.exe" ] && [ -f "$dir/raylib.dll" ] && [ -f "$dir/content/settings.json" ] || { echo "build-release: $dir is incomplete" >&2; exit 1; }
      # Two launchers of the same program: gemfall.exe is a windowed program, so Explorer opens no
      # console beside the game (it still writes to the console it is started from, but a console
      # neither waits for a windowed program nor keeps its exit code); gemfall-console.exe is a console
      # program, whose commands print, wait and give their exit code as on Linux. Its name tells the
      # two apart in Explorer, which hides extensions and shows both with the game's icon.
      cp "$dir/gemfall.exe" "$dir/gemfall-console.exe"
      [ "$(subsystem "$dir/gemfall-console.exe")" = 3 ] && [ "$(subsystem "$dir/gemfall.exe" 2)" = 2 ] \
        || { echo "build-release: the launchers' subsystems could not be set" >&2; exit 1; }
      archive="$out/gemfall-$version-win-x64.zip"
      rm -f "$out"/gemfall-*-win-x64.zip
      if command -v zip >/dev/null 2>&1; then
        (cd "$out/$rid" && zip -qr -9 "../$(basename "$archive")" gemfall)
      else
        python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", sys.argv[2], "gemfall")' "${archive%.zip}" "$out/$rid"
      fi
      ;;
  esac
  echo "build-release: $archive ($(( $(stat -c %s "$archive") / 1048576 )) MB)"
done
