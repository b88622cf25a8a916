#!/usr/bin/env bash
# Release builds: a self-contained, partly trimmed `mixcrew` for each target (Native AOT for linux-x64,
# which needs a C toolchain and zlib here; a single file of IL and runtime for the others), packed
# with the content folder (levels, settings, fonts and their licence), a README for players and the
# licence of every bundled library; the Linux archives also carry the desktop entry, the 256 px icon
# (rendered here from the game's own SVG art) and install-linux.sh.
#   tools/release.sh [RID...]     default: every target below; archives in $RELEASE_OUT (out/release)
# Exits 1 when any target fails to publish or pack (the others are still built).
set -euo pipefail
cd "$(dirname "$0")/.."

targets=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
[ $# -gt 0 ] && targets=("$@")
out="$(mkdir -p "${RELEASE_OUT:-out/release}" && cd "${RELEASE_OUT:-out/release}" && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/App/App.csproj | head -n 1)"
[ -n "$version" ] || { echo "release: no <Version> in src/App/App.csproj" >&2; exit 1; }

# The icon is drawn by the game's own code, so one build for this machine renders it for every target.
dotnet build src/App -c Release -nologo -v quiet
icon="$out/mixcrew.png"
dotnet src/App/bin/Release/net10.0/mixcrew.dll --write-icon "$icon"

failed=()
for rid in "${targets[@]}"; do
    name="mixcrew-$version-$rid"
    stage="$out/stage/$name"
    rm -rf "$stage"
    echo "release: $rid"
    if ! dotnet publish src/App -c Release -r "$rid" -o "$stage" -nologo -v quiet; then
        echo "release: publishing $rid failed" >&2; failed+=("$rid"); continue
    fi
    # Symbols stay out of what players download (the native SkiaSharp one alone is ~90 MB on Windows,
    # the AOT executable's mixcrew.dbg ~40 MB).
    find "$stage" \( -name '*.pdb' -o -name '*.dbg' \) -delete
    sed "s/{version}/$version/" tools/release/README-players.txt > "$stage/README.txt"
    if ! python3 tools/release/licenses.py src/App/obj/project.assets.json "$rid" "$stage/licenses" >/dev/null; then
        failed+=("$rid"); continue
    fi
    case "$rid" in
        linux-*)
            cp "$icon" "$stage/mixcrew.png"
            cp tools/release/mixcrew.desktop "$stage/mixcrew.desktop"
            install -m 755 tools/install-linux.sh "$stage/install-linux.sh" ;;
    esac
    case "$rid" in
        win-*) archive="$out/$name.zip"; rm -f "$archive"; (cd "$out/stage" && zip -qr -X "$archive" "$name") ;;
        *) archive="$out/$name.tar.gz"; tar -C "$out/stage" -czf "$archive" "$name" ;;
    esac
done

echo
echo "release $version: archives in $out"
printf '  %-34s %10s %12s\n' archive MiB unpacked
for rid in "${targets[@]}"; do
    for archive in "$out/mixcrew-$version-$rid".{tar.gz,zip}; do
        [ -f "$archive" ] || continue
        printf '  %-34s %10.1f %11.1fM\n' "$(basename "$archive")" "$(($(stat -c %s "$archive") * 10 / 1048576))e-1" \
            "$(($(du -sb "$out/stage/mixcrew-$version-$rid" | cut -f1) * 10 / 1048576))e-1"
    done
done
if [ ${#failed[@]} -gt 0 ]; then
    echo "release: failed: ${failed[*]}" >&2
    exit 1
fi
