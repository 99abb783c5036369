#!/usr/bin/env bash
# Makes a release and checks it as a player's machine would take it (CI runs this after the tests, as root):
#   - the Linux archive, unpacked in a temporary folder, starts headless and in a window under Xvfb with a clean
#     environment (no dotnet on the PATH), says its version and revision, and writes only to the player's folders;
#   - the Debian package passes desktop-file-validate and appstreamcli validate, installs with apt-get, runs,
#     writes nothing under /usr, and is removed again with the player's save and settings left in place;
#   - the Windows and macOS archives hold the executable, the window library's native library and the content.
# Usage: scripts/release-check.sh [VERSION]   (default 0.0.0-check.1: a pre-release, which Debian writes with ~)
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
version=${1:-0.0.0-check.1}
deb_version=${version/-/\~}
release="$root/artifacts/release"
revision=$(git -C "$root" rev-parse HEAD 2>/dev/null || echo unknown)
step="making the release"
trap 'echo "release check FAILED while $step" >&2' ERR

sudo=()
if [[ $(id -u) -ne 0 ]]; then
    sudo=(sudo)
fi

scratch=$(mktemp -d)
xvfb_pid=""
cleanup() {
    if [[ -n $xvfb_pid ]]; then
        kill "$xvfb_pid" 2>/dev/null || true
    fi
    rm -rf "$scratch"
}
trap cleanup EXIT

fail() {
    echo "release check FAILED: $*" >&2
    exit 1
}

ok() {
    echo "ok: $*"
}

# True when the PNG holds more than one colour (a frame of the game, not a blank window).
more_than_one_colour() {
    python3 - "$1" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], "rb").read()
assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
pos, idat, width, height, channels = 8, b"", 0, 0, 0
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b"IHDR":
        width, height, depth, colour = struct.unpack(">IIBB", body[:10])
        assert depth == 8, "only 8-bit PNGs"
        channels = {0: 1, 2: 3, 4: 2, 6: 4}[colour]
    elif kind == b"IDAT":
        idat += body
    pos += 12 + length
raw = zlib.decompress(idat)
stride = width * channels
previous = bytearray(stride)
colours = set()
for y in range(height):
    kind = raw[y * (stride + 1)]
    line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        left = line[i - channels] if i >= channels else 0
        up = previous[i]
        corner = previous[i - channels] if i >= channels else 0
        if kind == 1:
            line[i] = (line[i] + left) & 255
        elif kind == 2:
            line[i] = (line[i] + up) & 255
        elif kind == 3:
            line[i] = (line[i] + (left + up) // 2) & 255
        elif kind == 4:
            p = left + up - corner
            pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
            line[i] = (line[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 255
    for x in range(0, stride, channels * 7):
        colours.add(bytes(line[x:x + channels]))
    previous = line
print(f"{width} x {height}, {len(colours)} colours (every 7th pixel)")
sys.exit(0 if len(colours) > 1 else 1)
PY
}

# Runs a command as a player's fresh session would: only PATH, HOME and (when given) DISPLAY.
clean_env() {
    local home=$1
    shift
    env -i PATH=/usr/bin:/bin HOME="$home" ${display:+DISPLAY=$display} "$@"
}

"$root/scripts/release.sh" "$version"
tarball="$release/rumbo-$version-linux-x64.tar.gz"
package="$release/rumbo_${deb_version}_amd64.deb"
expected_version="Rumbo $version (source revision $revision)"

step="checking the sizes"
size=$(stat -c %s "$tarball")
((size < 80 * 1000 * 1000)) || fail "the Linux archive is $size bytes, over 80 MB"
ok "the Linux archive is $((size / 1000000)) MB"

step="starting a virtual display"
# A server of our own without access control, so a clean environment needs no XAUTHORITY to reach it.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$scratch/display" >"$scratch/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 300); do
    [[ -s $scratch/display ]] && break
    sleep 0.1
done
display_number=$(tr -d '[:space:]' <"$scratch/display")
[[ -n $display_number ]] || fail "Xvfb did not start: $(cat "$scratch/xvfb.log")"
display=":$display_number"

step="running the unpacked Linux archive"
mkdir -p "$scratch/unpacked" "$scratch/player"
tar -xzf "$tarball" -C "$scratch/unpacked"
game="$scratch/unpacked/rumbo-$version-linux-x64/rumbo"
[[ -x $game ]] || fail "the archive has no rumbo launcher at its top"
touch "$scratch/before-run"
said=$(display="" clean_env "$scratch/player" "$game" --version)
[[ $said == "$expected_version" ]] || fail "--version said '$said', not '$expected_version'"
ok "the archive's game says: $said"
display="" clean_env "$scratch/player" "$game" --headless --frames 60 >"$scratch/headless.log" 2>&1 ||
    fail "the archive's game did not run headless: $(tail -n 5 "$scratch/headless.log")"
[[ -f $scratch/player/.local/share/Rumbo/prefs.dat ]] || fail "the headless run saved nothing in the player's data folder"
ok "the archive's game ran 60 frames headless and saved in ~/.local/share/Rumbo"
clean_env "$scratch/player" "$game" --frames 120 --screenshot "$scratch/window.png" >"$scratch/window.log" 2>&1 ||
    fail "the archive's game did not run in a window: $(tail -n 5 "$scratch/window.log")"
colours=$(more_than_one_colour "$scratch/window.png") || fail "the window's screenshot is one flat colour ($colours)"
ok "the archive's game ran 120 frames in a window: $colours"
written=$(find "$scratch/unpacked" -newer "$scratch/before-run" | head -n 5)
[[ -z $written ]] || fail "the game wrote into its own folder: $written"
written=$(cd "$scratch/player" && find . -type f ! -path './.local/share/Rumbo/*' ! -path './.config/Rumbo/*' | head -n 5)
[[ -z $written ]] || fail "the game wrote into the player's home outside its data and config folders: $written"
ok "the game wrote nothing into its own folder, and in the player's home only its data folder"

step="validating the package's desktop entry and metadata"
mkdir -p "$scratch/package"
dpkg-deb -x "$package" "$scratch/package"
desktop-file-validate "$scratch/package/usr/share/applications/org.rumbo.Rumbo.desktop"
appstreamcli validate --no-net "$scratch/package/usr/share/metainfo/org.rumbo.Rumbo.metainfo.xml"
for icon_size in 16 24 32 48 64 128 256 512; do
    [[ -f $scratch/package/usr/share/icons/hicolor/${icon_size}x${icon_size}/apps/rumbo.png ]] ||
        fail "the package has no ${icon_size}x${icon_size} icon"
done
ok "the desktop entry and the metadata validate; the icon comes in the hicolor sizes"

step="installing the package"
if dpkg-query -W -f='${Status}' rumbo 2>/dev/null | grep -q "install ok installed"; then
    "${sudo[@]}" apt-get purge -y -q rumbo </dev/null >/dev/null
fi
if ! "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$package" </dev/null >"$scratch/apt.log" 2>&1; then
    # Only with the package lists at hand can apt bring a dependency that is missing.
    "${sudo[@]}" apt-get update -q >/dev/null
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$package" </dev/null >"$scratch/apt.log" 2>&1 ||
        fail "apt-get could not install the package: $(tail -n 5 "$scratch/apt.log")"
fi
ok "apt-get installed $(basename "$package")"

step="running the installed game"
mkdir -p "$scratch/installed-player/.config/Rumbo"
printf '{ "Ads": { "FillRate": 0.5 } }\n' >"$scratch/installed-player/.config/Rumbo/settings.json"
touch "$scratch/before-installed-run"
said=$(display="" clean_env "$scratch/installed-player" rumbo --version)
[[ $said == "$expected_version" ]] || fail "the installed game's --version said '$said', not '$expected_version'"
# What the menu starts: the desktop entry's command, found on the clean PATH.
menu_command=$(sed -n 's/^Exec=//p' /usr/share/applications/org.rumbo.Rumbo.desktop)
said=$(display="" clean_env "$scratch/installed-player" $menu_command --version)
[[ $said == "$expected_version" ]] || fail "the menu's command '$menu_command' said '$said'"
display="" clean_env "$scratch/installed-player" rumbo --headless --frames 60 >"$scratch/installed.log" 2>&1 ||
    fail "the installed game did not run headless: $(tail -n 5 "$scratch/installed.log")"
save="$scratch/installed-player/.local/share/Rumbo/prefs.dat"
[[ -f $save ]] || fail "the installed game saved nothing in the player's data folder"
grep -q "content folder /usr/lib/rumbo/data" "$scratch/installed-player/.local/share/Rumbo/rumbo.log" ||
    fail "the installed game did not take its content from beside its executable"
written=$(find /usr /etc /opt -xdev -newer "$scratch/before-installed-run" 2>/dev/null | head -n 5)
[[ -z $written ]] || fail "the installed game wrote outside the player's folders: $written"
ok "the installed game says its version, runs headless, reads /usr/lib/rumbo/data and writes only the player's folders"

step="removing the package"
"${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get purge -y -q rumbo </dev/null >/dev/null
[[ ! -e /usr/bin/rumbo && ! -e /usr/lib/rumbo ]] || fail "removing the package left the game behind"
[[ -f $save && -f $scratch/installed-player/.config/Rumbo/settings.json ]] || fail "removing the package took the save or the settings"
ok "the package is removed; the save and the settings stay"

step="checking the Windows and macOS archives"
check_zip() {
    local zip=$1
    shift
    local listing
    listing=$(unzip -Z1 "$zip")
    for entry in "$@"; do
        grep -qx "$entry" <<<"$listing" || fail "$(basename "$zip") lacks $entry"
    done
    ok "$(basename "$zip") holds $*"
}
check_zip "$release/rumbo-$version-win-x64.zip" \
    "rumbo-$version-win-x64/Rumbo.App.exe" "rumbo-$version-win-x64/raylib.dll" "rumbo-$version-win-x64/data/game.json"
check_zip "$release/rumbo-$version-osx-arm64.zip" \
    "rumbo-$version-osx-arm64/Rumbo.App" "rumbo-$version-osx-arm64/libraylib.dylib" "rumbo-$version-osx-arm64/data/game.json"
unzip -Z "$release/rumbo-$version-osx-arm64.zip" "rumbo-$version-osx-arm64/Rumbo.App" | grep -q '^-rwx' ||
    fail "the macOS executable is not executable in its archive"

echo "Release check passed: $(cd "$release" && ls rumbo-"$version"-* rumbo_"$deb_version"_amd64.deb | tr '\n' ' ')"
