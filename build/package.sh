#!/usr/bin/env bash
# Makes the archive a player installs: build/package.sh RID, for linux-x64, win-x64, osx-arm64 or
# osx-x64, writes artifacts/upshot-VERSION-RID.tar.gz (upshot-VERSION-win-x64.zip for Windows). Its top folder,
# Upshot, holds the game as one executable that carries its own runtime (no .NET needed to play),
# raylib's native library beside it, the icon (upshot.png), a README.txt and, for Linux, the icon in
# every size of the icon theme with the scripts that install and remove the menu entry.
#
# Linux x64 built on Linux x64 with a C toolchain (clang or gcc) is compiled natively ahead of time,
# which starts fastest; every other archive is one self-contained file compiled as ReadyToRun.
# UPSHOT_NATIVE_AOT=0 asks for the ReadyToRun file on Linux too.
set -euo pipefail
cd "$(dirname "$0")/.."

rids="linux-x64 win-x64 osx-arm64 osx-x64"
if [ $# -ne 1 ] || [[ " $rids " != *" $1 "* ]]; then
  echo "usage: build/package.sh RID   (RID: ${rids// /, })" >&2
  exit 2
fi
rid=$1
# The game's version, as --version prints it.
version=$(grep -o 'const string Version = "[^"]*"' src/Upshot/Program.cs | cut -d'"' -f2)
[ -n "$version" ] || { echo "package: no version in src/Upshot/Program.cs" >&2; exit 1; }

aot=false
if [ "$rid" = linux-x64 ] && [ "$(uname -s)" = Linux ] && [ "$(uname -m)" = x86_64 ] && [ "${UPSHOT_NATIVE_AOT:-1}" != 0 ]; then
  if command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1; then
    aot=true
  else
    echo "package: no clang or gcc here: linux-x64 is built as a ReadyToRun single file instead of native code" >&2
  fi
fi

stage=$(mktemp -d)
log=$(mktemp)
trap 'rm -rf "$stage" "$log"' EXIT
top="$stage/Upshot"

echo "package: publishing $rid ($([ "$aot" = true ] && echo "native ahead-of-time code" || echo "self-contained single file, ReadyToRun"))"
if ! dotnet publish src/Upshot -c Release -r "$rid" -p:PublishAot="$aot" -o "$top" -nologo >"$log" 2>&1; then
  cat "$log" >&2
  # A runtime whose packs the package feed does not serve cannot be built here at all.
  if grep -qE 'NU110[0-9]|NETSDK1083|NETSDK1084' "$log"; then
    echo "package: cannot build $rid here: the package feed lacks the packs it needs (the runtime" \
         "Microsoft.NETCore.App.Runtime.$rid and the launcher Microsoft.NETCore.App.Host.$rid" \
         "$([ "$aot" = true ] && echo "and the native compiler runtime.$rid.Microsoft.DotNet.ILCompiler")); no archive was made" >&2
  else
    echo "package: publishing $rid failed; no archive was made" >&2
  fi
  exit 1
fi

exe=Upshot
[ "$rid" = win-x64 ] && exe=Upshot.exe
for f in "$exe" $(case "$rid" in win-*) echo raylib.dll ;; osx-*) echo libraylib.dylib ;; *) echo libraylib.so ;; esac); do
  [ -f "$top/$f" ] || { echo "package: the publish for $rid made no $f; no archive was made" >&2; exit 1; }
done
# The publish leaves nothing else a player needs; anything besides the executable and the library
# (symbols) stays out.
find "$top" -mindepth 1 -maxdepth 1 ! -name "$exe" ! -name 'raylib.dll' ! -name 'libraylib.*' -exec rm -rf {} +
cp src/Upshot/upshot.png "$top/upshot.png"
if [[ "$rid" == osx-* ]]; then
  # A Mac starts what it is given as an application bundle, with its icon inside.
  rm "$top/upshot.png"
  build/macos/bundle.sh "$top" "$version"
fi
if [ "$rid" = linux-x64 ]; then
  # The icon in every size of the desktop's icon theme, and the scripts that put it and the menu
  # entry in place for the user (install.sh) and take them away (uninstall.sh).
  cp -r build/linux/icons "$top/icons"
  cp build/linux/install.sh build/linux/uninstall.sh "$top/"
  chmod +x "$top/install.sh" "$top/uninstall.sh"
fi

# A few lines for the player beside the game: how to start it, where the saves live, what it needs.
case "$rid" in
  linux-*) start="./Upshot (or a double-click on Upshot; ./install.sh puts it in the applications menu, ./uninstall.sh takes it out)"; saves='~/.local/share/upshot (or $XDG_DATA_HOME/upshot)'
           needs="Linux with glibc 2.35 or newer (the graphics library needs it: Debian 12, Ubuntu 22.04, Fedora 36 and later), an OpenGL driver, a TrueType font (fontconfig) and the ICU library" ;;
  win-*)   start="a double-click on Upshot.exe"; saves='%LOCALAPPDATA%\upshot'
           needs="64-bit Windows 10 or newer with an OpenGL driver (every graphics driver has one)" ;;
  *)       start="a double-click on Upshot.app (the first time, run: xattr -dr com.apple.quarantine Upshot.app, since the game is not notarised; Upshot.app/Contents/MacOS/Upshot --help lists the options)"; saves='~/Library/Application Support/upshot'
           needs="macOS 15 or newer (the graphics library is built for it; the bundle says so, and an older macOS refuses to start it)" ;;
esac
cat >"$top/README.txt" <<TEXT
Upshot $version, a number-merging puzzle game.

Start it with $start. Keep the files of this folder together: the game needs the graphics library beside it.
The saves live in $saves. "Upshot --help" lists the options.
The game needs $needs.
TEXT

mkdir -p artifacts
if [ "$rid" = win-x64 ]; then
  out="artifacts/upshot-$version-$rid.zip"
  rm -f "$out"
  if command -v zip >/dev/null 2>&1; then
    (cd "$stage" && zip -qr -X "$OLDPWD/$out" Upshot)
  else
    python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", sys.argv[2], "Upshot")' "${out%.zip}" "$stage"
  fi
else
  out="artifacts/upshot-$version-$rid.tar.gz"
  tar -czf "$out.tmp" -C "$stage" Upshot
  mv "$out.tmp" "$out"
fi
echo "package: wrote $out ($(du -h "$out" | cut -f1))"
