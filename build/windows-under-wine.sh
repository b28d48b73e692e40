#!/usr/bin/env bash
# Plays the Windows build under Wine on a virtual screen and holds it to the Linux build:
#  - a scripted game of 80 shots in the real window ends with the same --state-out and the same save
#    files, byte for byte, as the Linux build headless on the same seed and script (the settings file,
#    which keeps the window's place, is the window's own and is left out);
#  - a second copy on the same data directory is refused with exit 2 and one line;
#  - a kill during play leaves every save file whole, and the next start finds nothing damaged;
#  - without --data-dir the saves go to %LOCALAPPDATA%\upshot.
# Needs wine (Debian's wine64), xvfb-run and the .NET SDK. The Windows build is published as a folder
# (the single-file executable of the archive does not start under Wine 8).
set -euo pipefail
cd "$(dirname "$0")/.."

wine=$(command -v wine64 || command -v wine || true)
if [ -z "$wine" ]; then echo "windows-under-wine: no wine here" >&2; exit 1; fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
win="$work/win"
echo "windows-under-wine: publishing win-x64 as a folder"
dotnet publish src/Upshot -c Release -r win-x64 --self-contained -p:PublishSingleFile=false -p:PublishAot=false -o "$win" -nologo -v:q
# Wine names the Linux file system Z:.
winpath() { printf 'Z:%s' "${1//\//\\}"; }
# A window of its own on a virtual screen; Wine's own complaints about sound and the screen are not the game's.
inwine() {
  local err code=0
  err=$(mktemp -p "$work")
  xvfb-run -a -s "-screen 0 1280x1024x24" "$wine" "$win/Upshot.exe" "$@" 2>"$err" || code=$?
  grep -v -e '^X connection' -e '^ALSA lib' -e '^wine: ' -e '^wineserver: ' "$err" >&2 || true
  return "$code"
}
linux=(dotnet src/Upshot/bin/Release/net10.0/Upshot.dll)
[ -f src/Upshot/bin/Release/net10.0/Upshot.dll ] || dotnet build -c Release src/Upshot -nologo -v:q

# 0. A windowed program (no console opens beside the game on a double-click) that still writes to the
#    console or the pipe it was started from, and refuses a bad start in one line without waiting for anyone.
pe=$(od -An -tu4 -j60 -N4 "$win/Upshot.exe" | tr -d ' ')
subsystem=$(od -An -tu2 -j$((pe + 92)) -N2 "$win/Upshot.exe" | tr -d ' ')
[ "$subsystem" = 2 ] || { echo "windows-under-wine: Upshot.exe is a console program (subsystem $subsystem), not a windowed one" >&2; exit 1; }
# Under the virtual screen like every run: the first run of Wine starts the processes later runs share.
said=$(timeout 120 xvfb-run -a "$wine" "$win/Upshot.exe" --version 2>/dev/null | tr -d '\r')
[ "$said" = "Upshot $(grep -o 'const string Version = "[^"]*"' src/Upshot/Program.cs | cut -d'"' -f2)" ] \
  || { echo "windows-under-wine: --version said '$said'" >&2; exit 1; }
set +e
timeout 120 xvfb-run -a "$wine" "$win/Upshot.exe" --no-such-option >/dev/null 2>"$work/bad.txt"
code=$?
set -e
if [ "$code" -ne 2 ] || ! grep -q "unknown option '--no-such-option'" "$work/bad.txt"; then
  echo "windows-under-wine: a bad option did not end in one line with exit 2 (exit $code):" >&2; cat "$work/bad.txt" >&2; exit 1
fi
echo "windows-under-wine: a windowed program; --version and a refused start write where they were started from"

# 1. The same game, shot for shot.
for i in $(seq 1 80); do printf 'tap line %d\nwait 0.8\n' $(( i * 7 % 5 )); done >"$work/game.txt"
start=$(date +%s)
inwine --seed 11 --scene Game --frame-rate 0 --data-dir "$(winpath "$work/windata")" --script "$(winpath "$work/game.txt")" \
  --state-out "$(winpath "$work/win.json")"
"${linux[@]}" --headless --seed 11 --scene Game --data-dir "$work/linuxdata" --script "$work/game.txt" --state-out "$work/linux.json"
if ! cmp -s "$work/win.json" "$work/linux.json"; then
  echo "windows-under-wine: the Windows build's game ended elsewhere than the Linux build's:" >&2
  cat "$work/win.json" "$work/linux.json" >&2; exit 1
fi
compared=0
for f in "$work"/linuxdata/*.json; do
  name=$(basename "$f")
  [ "$name" = SettingsData.json ] && continue
  if ! cmp -s "$f" "$work/windata/$name"; then
    echo "windows-under-wine: $name differs: Linux $(cat "$f"), Windows $(cat "$work/windata/$name" 2>/dev/null || echo missing)" >&2; exit 1
  fi
  compared=$((compared + 1))
done
[ ! -e "$work/windata/upshot.commit" ] || { echo "windows-under-wine: the record of a frame's saves outlived the game" >&2; exit 1; }
echo "windows-under-wine: 80 shots in the window under Wine, the same state and $compared save files as on Linux ($(( $(date +%s) - start )) s)"

# 1b. Every click reaches the game, however short: 30 clicks on a line with the button held 0 ms, each
#     written down by --record as the tap it became.
cat >"$work/clicks.sh" <<'CLICKS'
"$@" &
game=$!
wid=$(xdotool search --sync --name '^Upshot$' | head -n 1)
sleep 1
xdotool mousemove --window "$wid" 270 330
for i in $(seq 1 30); do xdotool mousedown 1 mouseup 1 sleep 0.06; done
wait "$game"
CLICKS
xvfb-run -a -s "-screen 0 1280x1024x24" sh "$work/clicks.sh" "$wine" "$win/Upshot.exe" --scene Game --size 540x960 --frames 420 \
  --data-dir "$(winpath "$work/clickdata")" --record "$(winpath "$work/clicks.txt")" 2>"$work/clicks-err.txt" || { cat "$work/clicks-err.txt" >&2; exit 1; }
# Each where it was clicked: (270, 330) of a 540x960 window is (360, 440) of the 720x1280 layout.
taps=$(tr -d '\r' <"$work/clicks.txt" | grep -c '^tap 360 440$' || true)
if [ "$taps" -ne 30 ]; then
  echo "windows-under-wine: $taps of 30 quick clicks reached the game where they were clicked" >&2; grep "^tap" "$work/clicks.txt" | sort | uniq -c >&2; grep -v -e '^X connection' -e '^ALSA' "$work/clicks-err.txt" >&2; exit 1
fi
echo "windows-under-wine: 30 of 30 clicks held 0 ms reached the game"

# 2. A second copy on the same data directory, while the first plays, is refused in one line.
for i in $(seq 1 120); do printf 'tap line %d\nwait 0.3\n' $(( i * 3 % 5 )); done >"$work/long.txt"
inwine --scene Game --data-dir "$(winpath "$work/shared")" --script "$(winpath "$work/long.txt")" &
first=$!
for _ in $(seq 1 600); do [ -s "$work/shared/LineData.json" ] && break; sleep 0.1; done
set +e
inwine --headless --frames 1 --data-dir "$(winpath "$work/shared")" 2>"$work/second.txt"
code=$?
set -e
if [ "$code" -ne 2 ] || ! grep -q "already running" "$work/second.txt" || [ "$(wc -l <"$work/second.txt")" -ne 1 ]; then
  echo "windows-under-wine: a second copy was not refused in one line with exit 2 (exit $code):" >&2; cat "$work/second.txt" >&2; exit 1
fi
echo "windows-under-wine: a second copy on the same data directory was refused: $(cat "$work/second.txt")"

# 3. A kill during that play leaves whole files; the next start finds nothing damaged.
sleep 2
# The game's own process (Wine names it after the executable), not the screen's.
for pid in $(pgrep -x Upshot.exe); do grep -q shared "/proc/$pid/cmdline" 2>/dev/null && kill -KILL "$pid"; done
wait "$first" 2>/dev/null || true # the shell says "Killed": that is the kill above
for f in "$work"/shared/*.json; do
  text=$(cat "$f")
  if [ -n "$text" ] && ! python3 -c 'import json,sys; json.loads(sys.argv[1])' "$text" 2>/dev/null; then
    echo "windows-under-wine: the kill left $(basename "$f") torn: $text" >&2; exit 1
  fi
done
inwine --headless --frames 30 --data-dir "$(winpath "$work/shared")" 2>"$work/after.txt"
if grep -q -e moved -e "set aside" "$work/after.txt"; then
  echo "windows-under-wine: the start after a kill found a damaged file:" >&2; cat "$work/after.txt" >&2; exit 1
fi
echo "windows-under-wine: a kill during play left every save file whole"

# 4. A save held open by another program (cmd holds a redirected file open without letting it be
#    replaced, as a scanner or a backup tool may) is written once it is let go: the quit waits for it.
mkdir -p "$work/held"
printf '{"score":0,"bestScore":0,"diamond":100}' >"$work/held/PlayerData.json"
printf '{"lineData":[{"lineNum":0,"blockValue":2},{"lineNum":1,"blockValue":4},{"lineNum":2,"blockValue":8},{"lineNum":3,"blockValue":16},{"lineNum":4,"blockValue":32}]}' >"$work/held/LineData.json"
for i in $(seq 1 30); do printf 'tap line %d\nwait 0.3\n' $(( i * 7 % 5 )); done >"$work/held.txt"
cat >"$work/held.sh" <<HELD
"$wine" cmd /c "ping -n 4 127.0.0.1 > NUL < $(winpath "$work/held/PlayerData.json")" &
holder=\$!
sleep 1
"$wine" "$win/Upshot.exe" --headless --scene Game --seed 3 --data-dir "$(winpath "$work/held")" --script "$(winpath "$work/held.txt")" --state-out "$(winpath "$work/held.json")"
wait \$holder
HELD
xvfb-run -a sh "$work/held.sh" 2>/dev/null
shown=$(grep -o '"score":[0-9]*' "$work/held.json" | head -n 1)
kept=$(grep -o '"score":[0-9]*' "$work/held/PlayerData.json")
if [ -z "$shown" ] || [ "$shown" = '"score":0' ] || [ "$shown" != "$kept" ]; then
  echo "windows-under-wine: a save held open by another program was lost: the game ended at $shown, the file holds $kept" >&2; exit 1
fi
echo "windows-under-wine: a save held open by another program was written once it was let go ($kept)"

# 5. The default data directory is %LOCALAPPDATA%\upshot.
inwine --headless --frames 1
found=$(find "$WINEPREFIX/drive_c/users" -path '*/AppData/Local/upshot/PlayerData.json' | head -n 1)
if [ -z "$found" ]; then echo "windows-under-wine: no saves in %LOCALAPPDATA%\\upshot" >&2; exit 1; fi
echo "windows-under-wine: the saves default to ${found#"$WINEPREFIX"/}"
