#!/usr/bin/env bash
# Makes the macOS application bundle from a published game: build/macos/bundle.sh DIR VERSION moves
# DIR/Upshot and DIR/libraylib.dylib into DIR/Upshot.app/Contents/MacOS, and writes the bundle's
# Info.plist and its icon (Contents/Resources/upshot.icns, from build/linux/icons). The bundle asks for
# the macOS version raylib's library is built for (read from the library itself), so the system refuses
# to start it, with its own message, where the library could not load.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
[ $# -eq 2 ] || { echo "usage: build/macos/bundle.sh DIR VERSION" >&2; exit 2; }
dir=$1 version=$2
for f in Upshot libraylib.dylib; do [ -f "$dir/$f" ] || { echo "bundle: no $f in $dir" >&2; exit 1; }; done
app="$dir/Upshot.app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
mv "$dir/Upshot" "$dir/libraylib.dylib" "$app/Contents/MacOS/"

# The lowest macOS the library runs on: its LC_BUILD_VERSION (or LC_VERSION_MIN_MACOSX) load command.
minimum=$(python3 - "$app/Contents/MacOS/libraylib.dylib" <<'PY'
import struct, sys
data = open(sys.argv[1], "rb").read()
if struct.unpack("<I", data[:4])[0] != 0xFEEDFACF:
    sys.exit("bundle: libraylib.dylib is not a 64-bit Mach-O library")
commands = struct.unpack("<I", data[16:20])[0]
at = 32
for _ in range(commands):
    command, size = struct.unpack("<II", data[at:at + 8])
    if command in (0x32, 0x24):  # LC_BUILD_VERSION: platform, then minos; LC_VERSION_MIN_MACOSX: version first
        version = struct.unpack("<I", data[at + 12:at + 16] if command == 0x32 else data[at + 8:at + 12])[0]
        print(f"{version >> 16}.{(version >> 8) & 0xFF}")
        break
    at += size
else:
    sys.exit("bundle: libraylib.dylib names no minimum macOS version")
PY
)

# The icon: every size of build/linux/icons, each a PNG entry of the icns file (ic11 to ic14 are the
# double-density entries of the size below them).
python3 - "$root/build/linux/icons/hicolor" "$app/Contents/Resources/upshot.icns" <<'PY'
import struct, sys
icons, out = sys.argv[1], sys.argv[2]
kinds = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
         ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)]
body = b""
for kind, size in kinds:
    png = open(f"{icons}/{size}x{size}/apps/upshot.png", "rb").read()
    body += kind.encode("ascii") + struct.pack(">I", len(png) + 8) + png
open(out, "wb").write(b"icns" + struct.pack(">I", len(body) + 8) + body)
PY

cat >"$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Upshot</string>
  <key>CFBundleDisplayName</key><string>Upshot</string>
  <key>CFBundleIdentifier</key><string>local.upshot.game</string>
  <key>CFBundleExecutable</key><string>Upshot</string>
  <key>CFBundleIconFile</key><string>upshot</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSMinimumSystemVersion</key><string>$minimum</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>NSHighResolutionCapable</key><false/>
</dict>
</plist>
PLIST
echo "bundle: wrote $app (macOS $minimum or newer)"
