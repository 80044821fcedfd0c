#!/usr/bin/env bash
# Makes the release archives in packaging/out/: a self-contained build for each target, compiled
# ahead of time and trimmed, with the pictures beside it; nothing needs the .NET SDK to run.
#
#   packaging/build.sh [VERSION]        VERSION defaults to the one in Directory.Build.props
#
# HUELINE_RIDS picks the targets (default: linux-x64 linux-arm64 win-x64 osx-arm64);
# HUELINE_TRIM=false leaves the framework whole (see docs/measurements.md, "Release builds").
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
project="$root/src/Hueline.Desktop/Hueline.Desktop.csproj"
version=${1:-$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)}
rids=${HUELINE_RIDS:-linux-x64 linux-arm64 win-x64 osx-arm64}
trim=${HUELINE_TRIM:-true}
out="$here/out"
id=org.hueline.Hueline

[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "build.sh: version '$version' is not N.N.N" >&2; exit 2; }
mkdir -p "$out/logs"
made=() skipped=()

# The Linux menu entry, metainfo and icons, laid out as they go under a prefix's share/.
desktop_files() {
    local dest=$1
    install -Dm644 "$here/linux/$id.desktop" "$dest/share/applications/$id.desktop"
    install -Dm644 "$here/linux/$id.metainfo.xml" "$dest/share/metainfo/$id.metainfo.xml"
    install -Dm644 "$here/icons/$id.svg" "$dest/share/icons/hicolor/scalable/apps/$id.svg"
    for png in "$here"/icons/*x*/"$id.png"; do
        local size; size=$(basename "$(dirname "$png")")
        install -Dm644 "$png" "$dest/share/icons/hicolor/$size/apps/$id.png"
    done
    install -m755 "$here/linux/install.sh" "$dest/install.sh"
}

for rid in $rids; do
    name="hueline-$version-$rid"
    log="$out/logs/$name.log"
    stage="$out/stage/$name"
    rm -rf "$stage"
    echo "== $rid"
    props=(-r "$rid" -p:SelfContained=true -p:Version="$version" -p:PublishReadyToRun=true
        -p:PublishTrimmed="$trim" -p:DebugType=none -p:DebugSymbols=false)
    # The runtime and compiler packs for a target come from the package source; one it does not
    # serve is no reason to stop the others.
    if ! dotnet restore "$project" "${props[@]}" >"$log" 2>&1; then
        if grep -qE 'error NU110[0-9]' "$log"; then
            echo "   skipped: the package source does not serve its runtime packs:"
            grep -oE 'error NU110[0-9]: [^[]*' "$log" | sed 's/ *$//' | sort -u | sed 's/^/     /'
        else
            echo "   skipped: restore failed: $(grep -m1 -E 'error' "$log" || tail -n 1 "$log")"
        fi
        echo "     (whole log: ${log#$root/})"
        skipped+=("$rid")
        continue
    fi
    app="$stage/app"
    [[ $rid == linux-* ]] || app="$stage"
    if ! dotnet publish "$project" -c Release --no-restore "${props[@]}" -o "$app" >>"$log" 2>&1; then
        echo "   skipped: the publish failed (see ${log#$root/})"
        skipped+=("$rid")
        continue
    fi
    # The executable goes by the game's name; it finds Hueline.Desktop.dll by the name built into it.
    case $rid in
        win-*) mv "$app/Hueline.Desktop.exe" "$app/Hueline.exe" ;;
        *) mv "$app/Hueline.Desktop" "$app/hueline" ;;
    esac
    rm -f "$out/$name".tar.gz "$out/$name".zip
    case $rid in
        linux-*)
            desktop_files "$stage"
            tar -C "$out/stage" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"
            archive="$out/$name.tar.gz" ;;
        win-*)
            (cd "$out/stage" && zip -qr -9 "$out/$name.zip" "$name")
            archive="$out/$name.zip" ;;
        *)
            tar -C "$out/stage" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"
            archive="$out/$name.tar.gz" ;;
    esac
    echo "   $(basename "$archive"): $(du -h "$archive" | cut -f1) ($(du -sh "$stage" | cut -f1) unpacked)"
    made+=("$archive")
done
rm -rf "$out/stage"

echo
echo "made ${#made[@]} archive(s) in ${out#$root/}/ (version $version, trimmed: $trim)"
for a in "${made[@]}"; do printf '  %-40s %s bytes\n' "$(basename "$a")" "$(stat -c %s "$a")"; done
[ ${#skipped[@]} -eq 0 ] || echo "skipped: ${skipped[*]}"
[ ${#made[@]} -gt 0 ]
