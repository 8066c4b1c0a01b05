#!/usr/bin/env bash
# Runs the Windows release under Wine, as a player unpacks it: the launchers' kinds and icon, the commands
# (help, validate, replay, simulate, a bad file, events beside the running game) and their line
# endings, the window without any font, with one in the Windows font folder and in the display
# language of Windows, the save under %APPDATA%, the windowed gemfall.exe writing to the console it
# is started from (and a failure shown in a message box without one), and launch to first frame
# (median of RUNS, default 5).
# Screenshots are left in out/wine-check/ to look at. Exits non-zero when a check fails.
# Needs Wine, Xvfb, unzip and `script` (Debian: apt-get install wine wine64 xvfb bsdutils unzip).
# Not part of .ci/run: Wine is large. Usage: tools/check-windows-release.sh [ZIP] [RUNS]
#   (ZIP default: the newest out/release/gemfall-*-win-x64.zip, built first when there is none)
set -uo pipefail
cd "$(dirname "$0")/.."
root=$PWD
runs=${2:-5}

for tool in wine Xvfb script unzip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "check-windows: '$tool' is missing (Debian: apt-get install wine wine64 xvfb bsdutils unzip)" >&2; exit 2; }
done
zip=${1:-}
if [ -z "$zip" ]; then
  zip=$(ls -t out/release/gemfall-*-win-x64.zip 2>/dev/null | head -1)
  if [ -z "$zip" ]; then
    tools/build-release.sh win-x64 || exit 1
    zip=$(ls -t out/release/gemfall-*-win-x64.zip | head -1)
  fi
fi
[ -f "$zip" ] || { echo "check-windows: no release archive at $zip" >&2; exit 2; }

work=$(mktemp -d)
shots=$root/out/wine-check
rm -rf "$shots" && mkdir -p "$shots"
export WINEPREFIX=$work/prefix WINEARCH=win64 WINEDEBUG=-all
# Wine's audio drivers print ALSA's complaints on a machine without a sound card; the game says it has none.
export WINEDLLOVERRIDES="winealsa.drv,winepulse.drv,wineoss.drv="
# The runtime maps its generated code twice (writable and executable) on Windows; Wine 8 fails at
# that (an "Internal CLR error" soon after start). Windows itself needs nothing of the kind.
export DOTNET_EnableWriteXorExecute=0
# One virtual screen for every run: Wine's server and desktop outlive a program by a few seconds, and
# a program started meanwhile on another display crashed in raylib's InitWindow or drew a black band.
. tools/virtual-screen.sh
virtual_screen
trap 'wineserver -k >/dev/null 2>&1; kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"' EXIT
echo "check-windows: $zip in a new Wine prefix ($(wine --version)), display $DISPLAY"
wineboot -i >/dev/null 2>&1
timeout 60 wineserver -w
drive_c=$WINEPREFIX/drive_c
# Where players put programs: a path with a space, which only the player's own folders may not need.
unzip -q "$zip" -d "$drive_c/Program Files/Gemfall"
game='C:\Program Files\Gemfall\gemfall'
dir="$drive_c/Program Files/Gemfall/gemfall"
installed=$(cd "$dir" && find . | sort)
# Paths and arguments pass between Linux and Windows as UTF-8 (a player's name can have an accent).
export LC_ALL=C.UTF-8
fonts=$drive_c/windows/Fonts
mkdir -p "$drive_c/run" "$fonts"

failed=0
pass() { echo "  ok    $*"; }
fail() { echo "  FAIL  $*"; failed=1; }

# The header's subsystem field: 2 a windowed program, 3 a console one.
subsystem() {
  local pe
  [ -f "$1" ] || { echo missing; return; }
  pe=$(od -An -tu4 -j60 -N4 "$1" | tr -d ' ')
  od -An -tu2 -j$((pe + 92)) -N2 "$1" | tr -d ' '
}
[ "$(subsystem "$dir/gemfall.exe")" = 2 ] && pass "gemfall.exe is a windowed program" || fail "gemfall.exe is not a windowed program"
# The icon is a .ico of PNG pictures, one per size, in the executables' resources.
pictures=$(LC_ALL=C grep -o -a $'\x89PNG\r' "$dir/gemfall.exe" | wc -l)
[ "$pictures" -ge 7 ] && pass "the icon is in gemfall.exe ($pictures sizes)" || fail "gemfall.exe has no icon of the game's ($pictures PNG pictures)"
[ "$(subsystem "$dir/gemfall-console.exe")" = 3 ] && pass "gemfall-console.exe is a console program" || fail "gemfall-console.exe is not a console program"

# A command typed in a console, from another folder, with the console launcher.
# Prints the exit code on the last line; the output is in $work/out and $work/err.
# (A batch file: Wine would escape the quotes of a path given to cmd on its command line.)
in_cmd() {
  printf '@"%s\\gemfall-console" %s\r\n@exit /b %%ERRORLEVEL%%\r\n' "$game" "$*" >"$drive_c/run/command.bat"
  (cd "$drive_c/run" && timeout 300 wine cmd /c 'C:\run\command.bat' >"$work/out" 2>"$work/err"); echo $?
}
crlf_only() { ! grep -q $'[^\r]$' "$1" && [ -s "$1" ]; }

code=$(in_cmd --help)
[ "$code" = 0 ] && grep -q "^Usage:" "$work/out" && pass "gemfall-console --help" || fail "gemfall-console --help (exit $code)"

levels=$(ls "$dir/content/levels" | grep -c '^level.*\.json$')
code=$(in_cmd validate)
ok=$(grep -c ': OK' "$work/out")
[ "$code" = 0 ] && [ "$ok" = "$levels" ] && pass "validate: the $levels shipped levels" || fail "validate (exit $code, $ok of $levels OK)"

code=$(in_cmd validate 'C:\run\no-such-level.json')
[ "$code" = 2 ] && grep -q "no-such-level.json: cannot be read" "$work/out" "$work/err" && pass "validate of a missing file: exit 2 and a clear line" || fail "validate of a missing file (exit $code)"

code=$(in_cmd replay --level 3)
[ "$code" = 0 ] && grep -q "^level 3 (seed 1)" "$work/out" && crlf_only "$work/out" && pass "replay --level 3, CRLF line ends" || fail "replay --level 3 (exit $code)"

code=$(in_cmd simulate --level 3 --runs 20)
[ "$code" = 0 ] && grep -q "^runs 20, wins" "$work/out" && crlf_only "$work/out" && pass "simulate --level 3 --runs 20: $(head -1 "$work/out" | tr -d '\r')" || fail "simulate (exit $code)"

# The windowed gemfall.exe with its output sent to a file, as a script would.
printf '@"%s\\gemfall.exe" replay --level 2 >C:\\run\\replay.txt 2>C:\\run\\replay-err.txt\r\n' "$game" >"$drive_c/run/redirect.bat"
(cd "$drive_c/run" && timeout 300 wine cmd /c 'C:\run\redirect.bat' >/dev/null 2>&1)
grep -q "^level 2 (seed 1)" "$drive_c/run/replay.txt" 2>/dev/null && pass "gemfall.exe's output sent to a file" || fail "gemfall.exe's output sent to a file is missing"

# The windowed gemfall.exe started from a console: no console is handed to it, so it attaches to its
# parent's (`start /wait` in a console on a terminal, which `script` gives).
printf '@start /wait "" "%s\\gemfall.exe" replay --level 2\r\n' "$game" >"$drive_c/run/start.bat"
(cd "$drive_c/run" && timeout 300 script -qec "wine cmd /c 'C:\\run\\start.bat'" /dev/null >"$work/out" 2>&1)
grep -q "level 2 (seed 1)" "$work/out" && pass "gemfall.exe started from a console writes to it" || fail "gemfall.exe started from a console wrote nothing there"

# Started with no console at all, as from Explorer (here `start` from a console that is no terminal), a
# failure is shown in a message box rather than the game vanishing without a word.
if command -v xwininfo >/dev/null 2>&1; then
  printf '@start /wait "" "%s\\gemfall.exe" --data-dir C:\\windows\\win.ini\r\n' "$game" >"$drive_c/run/box.bat"
  (cd "$drive_c/run" && timeout 120 wine cmd /c 'C:\run\box.bat' >/dev/null 2>&1) & boxed=$!
  box=no
  for _ in $(seq 300); do
    xwininfo -root -tree 2>/dev/null | grep -q '"Gemfall"' && { box=yes; break; }
    kill -0 "$boxed" 2>/dev/null || break
    sleep 0.2
  done
  [ $box = yes ] && command -v import >/dev/null 2>&1 && sleep 1 && import -window root "$shots/error-box.png" 2>/dev/null
  wineserver -k; wait "$boxed"; timeout 60 wineserver -w
  [ $box = yes ] && pass "a failure without a console is shown in a message box (out/wine-check/error-box.png)" || fail "a failure without a console showed no message box"
else
  echo "  skip  the message box of a failure: no xwininfo here (Debian: x11-utils)"
fi

# The window: window NAME FRAMES ARGS... runs it for FRAMES frames, screenshot NAME.png in out/wine-check.
window() {
  local name=$1 frames=$2; shift 2
  (cd "$drive_c/run" && timeout 300 wine "$dir/gemfall.exe" --frames "$frames" --screenshot "C:\\run\\$name.png" "$@" >"$work/out" 2>"$work/err"); local code=$?
  cp "$drive_c/run/$name.png" "$shots/" 2>/dev/null
  echo $code
}

rm -f "$fonts"/*.ttf
code=$(window no-font 120 --data-dir 'C:\run\data' --stats)
[ "$code" = 0 ] && [ -s "$shots/no-font.png" ] && grep -q "^gemfall: no font was found" "$work/err" && grep -q "^font: built-in" "$work/out" \
  && pass "window without a font: built-in font, and says so (out/wine-check/no-font.png)" || fail "window without a font (exit $code): $(grep -v '^X connection' "$work/err" | tail -2)"

sans=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
if [ -f "$sans" ]; then
  cp "$sans" "${sans%.ttf}-Bold.ttf" "$fonts/"
  code=$(window font 120 --data-dir 'C:\run\data' --stats --lang el)
  [ "$code" = 0 ] && [ -s "$shots/font.png" ] && grep -qi '^font: C:\\windows\\Fonts\\DejaVuSans.ttf' "$work/out" && ! grep -q "font" "$work/err" \
    && pass "window with a font in C:\\windows\\Fonts: $(grep '^font:' "$work/out" | tr -d '\r') (out/wine-check/font.png)" || fail "window with a font (exit $code)"
  # A level's board, past the consent popup.
  # A level's board, past the consent popup, from a save in a folder whose name has an accent.
  mkdir -p "$drive_c/run/Zoë"
  echo '{"ints": {"gdprconsent": 1}, "texts": {}}' >"$drive_c/run/Zoë/prefs.json"
  code=$(window level 120 --data-dir 'C:\run\Zoë' --level 3)
  [ "$code" = 0 ] && [ -s "$shots/level.png" ] && [ -s "$drive_c/run/Zoë/events.jsonl" ] \
    && pass "level 3 in the window, the save in C:\\run\\Zoë (out/wine-check/level.png)" || fail "level 3 in the window (exit $code)"
else
  echo "  skip  window with a font: no DejaVu on this machine (Debian: fonts-dejavu-core)"
fi

# The language: Windows sets no LANG, so the game asks Windows. A German Wine session (Wine takes its
# language from the locale when its server starts) whose programs see no LANG must show German: the
# same picture as with --lang de, not the English one.
mkdir -p "$work/locale"
if localedef -i de_DE -f UTF-8 "$work/locale/de_DE.UTF-8" >/dev/null 2>&1; then
  wineserver -k; timeout 60 wineserver -w
  german() {
    printf '@set LANG=\r\n@set LOCPATH=\r\n@"%s\\gemfall.exe" --frames 60 --screenshot C:\\run\\%s.png --data-dir C:\\run\\%s %s\r\n' "$game" "$1" "$1" "${2:-}" >"$drive_c/run/german.bat"
    (cd "$drive_c/run" && env -u LC_ALL LOCPATH="$work/locale" LANG=de_DE.UTF-8 timeout 300 wine cmd /c 'C:\run\german.bat' >/dev/null 2>&1)
    cp "$drive_c/run/$1.png" "$shots/" 2>/dev/null
  }
  german lang-system; german lang-de "--lang de"; german lang-en "--lang en"
  cmp -s "$shots/lang-system.png" "$shots/lang-de.png" && [ -s "$shots/lang-en.png" ] && ! cmp -s "$shots/lang-system.png" "$shots/lang-en.png" \
    && pass "Windows' display language is the game's (German: out/wine-check/lang-system.png)" || fail "the game does not show Windows' display language (out/wine-check/lang-*.png)"
  wineserver -k; timeout 60 wineserver -w
else
  echo "  skip  the display language: no German locale can be made here (Debian: locales)"
fi

# `gemfall events` beside a running game, which keeps its events file open for writing.
(cd "$drive_c/run" && timeout 120 wine "$dir/gemfall.exe" --frames 450 --data-dir 'C:\run\playing' >/dev/null 2>&1) & playing=$!
for _ in $(seq 150); do [ -s "$drive_c/run/playing/events.jsonl" ] && break; sleep 0.2; done
code=$(in_cmd events --data-dir 'C:\run\playing')
kill -0 "$playing" 2>/dev/null && running=yes || running=no
[ "$running" = yes ] && [ "$code" = 0 ] && grep -q "sdk_init" "$work/out" && ! grep -q "cannot be read" "$work/err" \
  && pass "events beside the running game" || fail "events beside the running game (exit $code, game still running: $running): $(head -1 "$work/err")"
wait "$playing"

user=$(wine cmd /c 'echo %USERNAME%' 2>/dev/null | tr -d '\r')
save=$drive_c/users/$user/AppData/Roaming/Gemfall/prefs.json
code=$(window default-save 5)
[ "$code" = 0 ] && [ -s "$save" ] && pass "the save is kept in %APPDATA%\\Gemfall" || fail "no save at ${save#"$drive_c/"} (exit $code)"

[ "$(cd "$dir" && find . | sort)" = "$installed" ] && pass "nothing was written beside the program" || fail "files were written beside the program: $(cd "$dir" && find . | sort | comm -13 <(echo "$installed") -)"

# Launch to first frame: from starting wine to the game's "first frame" line, and the game's own figure.
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
wall=(); own=()
for i in $(seq "$runs"); do
  start=$(date +%s%N); first=""
  while IFS= read -r line; do
    case "$line" in "first frame"*) first=$(date +%s%N); own+=("$(sed -E 's/.* ([0-9]+) ms after launch.*/\1/' <<<"$line")") ;; esac
  done < <(cd "$drive_c/run" && timeout 120 wine "$dir/gemfall.exe" --frames 5 --stats --data-dir 'C:\run\data' 2>/dev/null)
  [ -n "$first" ] && wall+=($(( (first - start) / 1000000 )))
done
if [ ${#wall[@]} -eq "$runs" ]; then
  pass "launch to first frame under Wine, median of $runs: $(printf '%s\n' "${wall[@]}" | median) ms from starting wine ($(printf '%s\n' "${own[@]}" | median) ms by the game's own count); runs: ${wall[*]} ms; load: $(uptime | sed 's/.*load average: //')"
else
  fail "launch to first frame: ${#wall[@]} of $runs runs showed a frame"
fi

[ $failed = 0 ] && echo "check-windows: every check passed" || echo "check-windows: some checks failed" >&2
exit $failed
