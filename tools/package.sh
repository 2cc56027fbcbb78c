#!/usr/bin/env bash
# Builds the installable packages of the game from this machine, each in its platform's convention:
#   Windows  Lumentrack-V-win-x64.zip         the game's folder with the windowed Lumentrack.exe
#   macOS    Lumentrack-V-osx-arm64.zip       Lumentrack.app (Apple silicon)
#            Lumentrack-V-osx-x64.zip         Lumentrack.app (Intel)
#   Linux    lumentrack_V_amd64.deb           for Debian and Ubuntu
#            Lumentrack-V-linux-x64.tar.gz    the game's folder, for any distribution
# Each is self-contained (no .NET to install) and precompiled for its platform; the icons are painted by
# the game's own code. Usage: tools/package.sh [RID...] [-- MSBUILD-ARGS...], e.g. tools/package.sh win-x64,
# or tools/package.sh -- -p:PublishReadyToRun=false. Writes to artifacts/packages (LUMENTRACK_PACKAGES),
# the icons to artifacts/icons, and ends with one line per package: its name and size.
set -euo pipefail

cd "$(dirname "$0")/.."
root=$PWD
out=${LUMENTRACK_PACKAGES:-$root/artifacts/packages}
icons=$root/artifacts/icons
stage=$root/artifacts/package-stage
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=()
extra=()
while [ $# -gt 0 ]; do
    case "$1" in
        --) shift; extra=("$@"); break ;;
        win-x64|osx-arm64|osx-x64|linux-x64) rids+=("$1"); shift ;;
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "package: unknown platform '$1' (win-x64, osx-arm64, osx-x64 or linux-x64)" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(win-x64 osx-arm64 osx-x64 linux-x64)

log() { printf '[package] %s\n' "$*" >&2; }
# Runs a build command with its output kept aside, shown only when it fails.
quietly() {
    local out=$stage/last-command.log
    if ! "$@" </dev/null >"$out" 2>&1; then cat "$out" >&2; echo "package: failed: $*" >&2; exit 1; fi
}

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/App/App.csproj | head -n1)
[ -n "$version" ] || { echo "package: no <Version> in src/App/App.csproj" >&2; exit 1; }
# The app's identifier, as the running game reports it too.
bundle_id=$(sed -n 's:.*<AssemblyMetadata Include="BundleIdentifier" Value="\([^"]*\)".*:\1:p' src/App/App.csproj | head -n1)
[ -n "$bundle_id" ] || { echo "package: no BundleIdentifier in src/App/App.csproj" >&2; exit 1; }
# The release date of the metadata is the last commit's, so the same tree packages the same way.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
precompiled=true
for a in "${extra[@]}"; do case "$a" in -p:PublishReadyToRun=false|/p:PublishReadyToRun=false) precompiled=false ;; esac; done

rm -rf "$stage" "$icons"
mkdir -p "$out" "$stage"

# --- the tools: icons and the precompiled-code check ---------------------------------------------
log "building the tools (bench, Release)"
quietly dotnet build "$root/bench" -c Release -nologo
tool() { dotnet "$root/bench/bin/Release/net10.0/Bench.dll" "$@"; }
log "painting the icons into artifacts/icons"
tool icons "$icons" >/dev/null

publish() { # RID -> the self-contained publish folder of the game for it
    local rid=$1 dir=$stage/$rid/publish
    local args=(-c Release -r "$rid" --self-contained -nologo -o "$dir")
    [ "$rid" = win-x64 ] && args+=("-p:ApplicationIcon=$icons/lumentrack.ico")
    log "publishing $rid"
    quietly dotnet publish "$root/src/App" "${args[@]}" "${extra[@]}"
    rm -f "$dir"/*.pdb
    if [ "$precompiled" = true ]; then tool readytorun "$dir" "$rid" >&2; else tool readytorun "$dir" "$rid" --none >&2; fi
    echo "$dir"
}

# --- Windows: a zip of the game's folder --------------------------------------------------------
package_windows() {
    local dir name=Lumentrack-$version-win-x64.zip
    dir=$(publish win-x64)
    tool winexe "$dir/Lumentrack.exe" >&2
    rm -rf "$stage/win-x64/Lumentrack" && mv "$dir" "$stage/win-x64/Lumentrack"
    rm -f "$out/$name"
    (cd "$stage/win-x64" && zip -qr9 "$out/$name" Lumentrack)
    made+=("$out/$name")
}

# --- macOS: Lumentrack.app in a zip (which keeps the executable's mode) -------------------------
package_mac() {
    local rid=$1 dir app name=Lumentrack-$version-$rid.zip
    dir=$(publish "$rid")
    app=$stage/$rid/Lumentrack.app
    rm -rf "$app"
    mkdir -p "$app/Contents/Resources/ja.lproj" "$app/Contents/Resources/en.lproj"
    mv "$dir" "$app/Contents/MacOS"
    chmod 755 "$app/Contents/MacOS/Lumentrack"
    cp "$icons/lumentrack.icns" "$app/Contents/Resources/Lumentrack.icns"
    cat >"$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
    <key>CFBundleIdentifier</key>
    <string>$bundle_id</string>
    <key>CFBundleName</key>
    <string>Lumentrack</string>
    <key>CFBundleDisplayName</key>
    <string>Lumentrack</string>
    <key>CFBundleExecutable</key>
    <string>Lumentrack</string>
    <key>CFBundleIconFile</key>
    <string>Lumentrack</string>
    <key>CFBundlePackageType</key>
    <string>APPL</string>
    <key>CFBundleInfoDictionaryVersion</key>
    <string>6.0</string>
    <key>CFBundleShortVersionString</key>
    <string>$version</string>
    <key>CFBundleVersion</key>
    <string>$version</string>
    <key>CFBundleDevelopmentRegion</key>
    <string>ja</string>
    <key>CFBundleLocalizations</key>
    <array>
        <string>ja</string>
        <string>en</string>
    </array>
    <key>LSMinimumSystemVersion</key>
    <string>14.0</string>
    <key>LSApplicationCategoryType</key>
    <string>public.app-category.kids-games</string>
    <key>NSCameraUsageDescription</key>
    <string>Lumentrack uses the camera to put a photo on a ghost's face. The photo stays on this Mac.</string>
    <key>NSHighResolutionCapable</key>
    <true/>
    <key>NSHumanReadableCopyright</key>
    <string>© Lumentrack</string>
</dict>
</plist>
PLIST
    # The camera question in the language of the Mac.
    printf '"NSCameraUsageDescription" = "ゴーストのかおに しゃしんを はるために カメラを つかいます。しゃしんは このMacの なかに だけ のこります。";\n' \
        >"$app/Contents/Resources/ja.lproj/InfoPlist.strings"
    printf '"NSCameraUsageDescription" = "Lumentrack uses the camera to put a photo on a ghost'"'"'s face. The photo stays on this Mac.";\n' \
        >"$app/Contents/Resources/en.lproj/InfoPlist.strings"
    printf 'APPL????' >"$app/Contents/PkgInfo"
    rm -f "$out/$name"
    (cd "$stage/$rid" && zip -qry9 "$out/$name" Lumentrack.app)
    made+=("$out/$name")
}

# --- Linux: a .deb and a tar.gz -----------------------------------------------------------------
package_linux() {
    local dir deb=$stage/linux-x64/deb name=lumentrack_${version}_amd64.deb tgz=Lumentrack-$version-linux-x64.tar.gz
    dir=$(publish linux-x64)
    rm -f "$out/$tgz"
    rm -rf "$stage/linux-x64/Lumentrack" && cp -a "$dir" "$stage/linux-x64/Lumentrack"
    tar -C "$stage/linux-x64" --owner=0 --group=0 -czf "$out/$tgz" Lumentrack

    rm -rf "$deb"
    mkdir -p "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/metainfo" "$deb/usr/share/doc/lumentrack"
    mv "$dir" "$deb/usr/lib/lumentrack"
    find "$deb/usr/lib/lumentrack" -type d -exec chmod 755 {} + -o -type f -exec chmod 644 {} +
    chmod 755 "$deb/usr/lib/lumentrack/Lumentrack"
    # The executable finds its files from its own real path, so a link on the path is all it needs.
    ln -s ../lib/lumentrack/Lumentrack "$deb/usr/bin/lumentrack"
    for png in "$icons"/hicolor/*/apps/lumentrack.png; do
        local size; size=$(basename "$(dirname "$(dirname "$png")")")
        install -D -m 644 "$png" "$deb/usr/share/icons/hicolor/$size/apps/com.lumentrack.app.png"
    done
    cat >"$deb/usr/share/applications/com.lumentrack.app.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Lumentrack
GenericName=Ghost train game
Comment=A gentle ghost train for small children
Exec=lumentrack
Icon=com.lumentrack.app
Terminal=false
Categories=Game;KidsGame;
Keywords=train;ghost;children;kids;
StartupWMClass=Lumentrack
DESKTOP
    cat >"$deb/usr/share/metainfo/com.lumentrack.app.metainfo.xml" <<METAINFO
<?xml version="1.0" encoding="UTF-8"?>
<component type="desktop-application">
  <id>com.lumentrack.app</id>
  <metadata_license>CC0-1.0</metadata_license>
  <project_license>LicenseRef-proprietary</project_license>
  <name>Lumentrack</name>
  <summary>A gentle ghost train for small children</summary>
  <description>
    <p>A little ghost train rides round a toy town at night, past lit windows, lanterns and a mountain with a
    tunnel. Your child pulls the lever to drive, sounds the horn and turns the camera. Friendly round ghosts wait
    beside the track: tap one near the train and it hops aboard, set it down at a station and it joins the
    collection, where it can get a face from a photo.</p>
    <p>Nothing needs reading. The grown-ups' pages sit behind a child lock, and the game sends nothing anywhere.</p>
  </description>
  <launchable type="desktop-id">com.lumentrack.app.desktop</launchable>
  <developer_name>Lumentrack</developer_name>
  <categories>
    <category>Game</category>
    <category>KidsGame</category>
  </categories>
  <provides>
    <binary>lumentrack</binary>
  </provides>
  <supports>
    <control>pointing</control>
    <control>keyboard</control>
    <control>touch</control>
  </supports>
  <content_rating type="oars-1.1"/>
  <releases>
    <release version="$version" date="$date"/>
  </releases>
</component>
METAINFO
    {
        echo "Lumentrack"
        echo
        echo "The bundled font (usr/lib/lumentrack/Assets/Fonts/LumentrackGothic.ttf) is a subset of VL Gothic:"
        echo
        cat "$deb/usr/lib/lumentrack/Assets/Fonts/LICENSE-VLGothic.txt"
    } >"$deb/usr/share/doc/lumentrack/copyright"
    local kb; kb=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
    cat >"$deb/DEBIAN/control" <<CONTROL
Package: lumentrack
Version: $version
Architecture: amd64
Maintainer: Lumentrack <packages@lumentrack.invalid>
Installed-Size: $kb
Section: games
Priority: optional
Depends: libc6 (>= 2.27), libgcc-s1, libstdc++6, libssl3 | libssl3t64, libgl1, libx11-6, libx11-xcb1, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1, libasound2 | libasound2t64
Recommends: ffmpeg, libgl1-mesa-dri
Description: gentle ghost train game for small children
 A little ghost train rides round a toy town at night. The child drives it
 with a lever, sounds the horn and catches friendly round ghosts, which join
 a collection and can get a face from a camera photo. Nothing needs reading;
 the grown-ups' pages sit behind a child lock.
CONTROL
    rm -f "$out/$name"
    dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/$name" >/dev/null
    made+=("$out/$name" "$out/$tgz")
}

made=()
for rid in "${rids[@]}"; do
    case "$rid" in
        win-x64) package_windows ;;
        osx-arm64|osx-x64) package_mac "$rid" ;;
        linux-x64) package_linux ;;
    esac
done

# --- what was made ------------------------------------------------------------------------------
for f in "${made[@]}"; do
    bytes=$(stat -c %s "$f")
    printf 'package: %s %s bytes (%s MB)\n' "${f#"$root"/}" "$bytes" "$(awk -v b="$bytes" 'BEGIN { printf "%.1f", b / 1048576 }')"
done
