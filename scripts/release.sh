#!/usr/bin/env bash
# Makes a release: scripts/release.sh VERSION writes to artifacts/release/
#   rumbo-VERSION-linux-x64.tar.gz   the self-contained build, started by the `rumbo` launcher at its top
#   rumbo_VERSION_amd64.deb          the same build under /usr/lib/rumbo, with /usr/bin/rumbo, a menu entry,
#                                    the icon and the AppStream metadata
#   rumbo-VERSION-win-x64.zip, rumbo-VERSION-osx-arm64.zip   the same build for those systems
#
# Every build is self-contained (no .NET needed on the player's machine) and precompiled (ReadyToRun), as
# separate files: neither trimmed nor packed into one file. Measured (README, Install): trimming saves a third
# of the archive but leaves reflection over the save and settings code unchecked (the trimmer warns of it);
# one file starts no sooner and compressing it starts a second later for no smaller archive.
set -euo pipefail

if [[ $# -ne 1 ]]; then
    echo "usage: scripts/release.sh VERSION   (e.g. 1.2.0 or 1.2.0-rc.1)" >&2
    exit 2
fi
version=$1
# A version both .NET and Debian take: numbers, and a pre-release part after a hyphen.
if [[ ! $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z]+(\.[0-9A-Za-z]+)*)?$ ]]; then
    echo "The version '$version' is not of the form 1.2.0 or 1.2.0-rc.1." >&2
    exit 2
fi
# Debian sorts "~" before everything, so 1.2.0~rc.1 comes before 1.2.0 as the pre-release should.
deb_version=${version/-/\~}

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/artifacts/release"
work="$root/artifacts/release-work"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for tool in dotnet tar gzip zip dpkg-deb; do
    if ! command -v "$tool" >/dev/null; then
        echo "The release needs $tool on the PATH." >&2
        exit 1
    fi
done

rm -rf "$work"
mkdir -p "$out" "$work"
rm -f "$out"/rumbo-"$version"-* "$out"/rumbo_"$deb_version"_amd64.deb

# The release date for the metadata: the commit's, so a release made again from it says the same.
release_date=$(git -C "$root" log -1 --format=%cs 2>/dev/null || date -u +%F)

publish() {
    local rid=$1 target=$2
    echo "Building $rid"
    # Each system builds in a folder of its own, apart from the developer's bin/obj, so nothing of another
    # build (another system's runtime, a framework-dependent build) is taken up incrementally.
    dotnet publish "$root/src/Rumbo.App/Rumbo.App.csproj" -c Release -r "$rid" --self-contained \
        -p:Version="$version" -p:PublishReadyToRun=true -p:PublishTrimmed=false -p:PublishSingleFile=false \
        --artifacts-path "$work/build-$rid" -o "$target" -v quiet -nologo
    rm -f "$target"/*.pdb
    # Plain files readable by all, the programs executable: the packages' own bits vary.
    find "$target" -type d -exec chmod 755 {} +
    find "$target" -type f -exec chmod 644 {} +
    for program in Rumbo.App createdump; do
        if [[ -f "$target/$program" ]]; then
            chmod 755 "$target/$program"
        fi
    done
}

# Linux: the archive holds one folder with the launcher at its top and the build beside it in lib/.
linux_top="rumbo-$version-linux-x64"
publish linux-x64 "$work/$linux_top/lib"
sed 's|@BUILD_DIR@|lib/|' "$root/packaging/linux/rumbo-launcher" >"$work/$linux_top/rumbo"
chmod 755 "$work/$linux_top/rumbo"
tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$out/$linux_top.tar.gz" "$linux_top"

# Debian: the same build under /usr/lib/rumbo, the launcher as /usr/bin/rumbo.
deb="$work/deb"
mkdir -p "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/metainfo" \
    "$deb/usr/share/doc/rumbo"
cp -a "$work/$linux_top/lib" "$deb/usr/lib/rumbo"
sed 's|@BUILD_DIR@|../lib/rumbo/|' "$root/packaging/linux/rumbo-launcher" >"$deb/usr/bin/rumbo"
chmod 755 "$deb/usr/bin/rumbo"
cp "$root/packaging/linux/org.rumbo.Rumbo.desktop" "$deb/usr/share/applications/"
sed -e "s|@VERSION@|$version|" -e "s|@DATE@|$release_date|" "$root/packaging/linux/org.rumbo.Rumbo.metainfo.xml" \
    >"$deb/usr/share/metainfo/org.rumbo.Rumbo.metainfo.xml"
for icon in "$root"/assets/icons/rumbo-*.png; do
    size=$(basename "$icon" .png)
    size=${size#rumbo-}
    install -D -m 644 "$icon" "$deb/usr/share/icons/hicolor/${size}x${size}/apps/rumbo.png"
done
printf 'Rumbo %s, built from source revision %s.\n' "$version" "$(git -C "$root" rev-parse HEAD 2>/dev/null || echo unknown)" \
    >"$deb/usr/share/doc/rumbo/README"
installed_size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
sed -e "s|@DEB_VERSION@|$deb_version|" -e "s|@INSTALLED_SIZE@|$installed_size|" "$root/packaging/linux/control" \
    >"$deb/DEBIAN/control"
(cd "$deb" && find usr -type f -exec md5sum {} + | sort -k 2 >DEBIAN/md5sums)
find "$deb" -type d -exec chmod 755 {} +
dpkg-deb --build --root-owner-group -Zxz "$deb" "$out/rumbo_${deb_version}_amd64.deb" >/dev/null

# Windows and macOS: one folder each, zipped (zip keeps the macOS executable's permission bits).
for rid in win-x64 osx-arm64; do
    top="rumbo-$version-$rid"
    publish "$rid" "$work/$top"
    (cd "$work" && zip -q -r -X "$out/$top.zip" "$top")
done

rm -rf "$work"
echo "Release $version in $out:"
(cd "$out" && ls -l rumbo-"$version"-* rumbo_"$deb_version"_amd64.deb | awk '{ printf "  %-40s %6.1f MB\n", $NF, $5 / 1e6 }')
