#!/usr/bin/env bash
# The release check: unpacks the linux-x64 archive that tools/release.sh made into a fresh folder
# outside the repository and runs it as a player would, from another working folder, with a home and
# a data folder of its own. It fails unless:
#   - `--headless --seconds 10` exits 0, leaves the unpacked folder byte for byte as it was, writes
#     nothing into the working folder or the home, and writes its store into the per-user data folder;
#   - `--check-content` there passes and `--version` names the project file's version;
#   - the e2e window game scenario passes with the unpacked executable (Xvfb, a PulseAudio null sink):
#     the build players get, compiled ahead of time, plays the real game;
#   - install-linux.sh puts a valid desktop entry starting that executable and a 256 px icon into the
#     applications and icon folders, and `--uninstall` takes both away again;
#   - every other target's archive beside it holds its executable, native libraries, content, README
#     and licences, and no debug symbols.
#   tests/release/run.sh [ARCHIVE]    default: $RELEASE_OUT (out/release)/mixcrew-VERSION-linux-x64.tar.gz
set -euo pipefail
cd "$(dirname "$0")/../.."

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/App/App.csproj | head -n 1)"
archive="$(realpath "${1:-${RELEASE_OUT:-out/release}/mixcrew-$version-linux-x64.tar.gz}")"
[ -f "$archive" ] || { echo "release check: no archive $archive (run tools/release.sh linux-x64)"; exit 1; }

tmp="$(mktemp -d /tmp/mixcrew-release.XXXXXX)"
mkdir -p "$tmp/unpacked" "$tmp/elsewhere" "$tmp/home" "$tmp/xdg-data"
tar -xzf "$archive" -C "$tmp/unpacked"
game="$tmp/unpacked/mixcrew-$version-linux-x64"
echo "release check: $archive unpacked in $tmp"

status=0
fail() { echo "release check: FAIL: $*"; status=1; }
listing() { (cd "$1" && find . -printf '%p %y %s %m %T@\n' | LC_ALL=C sort); }

before="$(listing "$game")"
set +e
(cd "$tmp/elsewhere" && env -u XDG_CONFIG_HOME -u XDG_CACHE_HOME HOME="$tmp/home" XDG_DATA_HOME="$tmp/xdg-data" \
    "$game/mixcrew" --headless --seconds 10 >"$tmp/headless.txt" 2>&1)
rc=$?
set -e
[ $rc -eq 0 ] || { fail "--headless --seconds 10 exited $rc"; tail -n 5 "$tmp/headless.txt" || true; }
after="$(listing "$game")"
[ "$before" = "$after" ] || { fail "the run changed the unpacked folder:"; diff <(echo "$before") <(echo "$after") | head -n 20 || true; }
[ -z "$(ls -A "$tmp/elsewhere")" ] || fail "the run wrote into its working folder: $(ls -A "$tmp/elsewhere")"
[ -z "$(ls -A "$tmp/home")" ] || fail "the run wrote into the home folder: $(cd "$tmp/home" && find . -mindepth 1 | head -n 5)"
[ -s "$tmp/xdg-data/mixcrew/prefs.json" ] || fail "no store in the per-user data folder ($tmp/xdg-data/mixcrew/prefs.json)"
grep -q 'INFO  quit' "$tmp/xdg-data/mixcrew/log.txt" 2>/dev/null || fail "the data folder's log.txt does not end the run with its quit"

(cd "$tmp/elsewhere" && "$game/mixcrew" --check-content >"$tmp/check-content.txt" 2>&1) || { fail "--check-content failed"; cat "$tmp/check-content.txt" || true; }
grep -q '^content ok' "$tmp/check-content.txt" || fail "--check-content did not report the content as ok"
got="$(cd "$tmp/elsewhere" && "$game/mixcrew" --version)"
case "$got" in "mixcrew $version"|"mixcrew $version (commit "*")") ;; *) fail "--version printed '$got', not version $version" ;; esac

# The real game in a window, as the e2e check plays it, with a sound server of our own unless one answers.
if ! pactl info >/dev/null 2>&1; then
    export XDG_RUNTIME_DIR="$(mktemp -d)"
    pulseaudio -D --exit-idle-time=-1 2>/dev/null || true
    for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
fi
python3 tests/e2e/e2e.py window tests/e2e/game.scenario.json --exe "$game/mixcrew" --out "$tmp/window" \
    --wrap 'xvfb-run -a -s "-screen 0 1280x1400x24"' --capture-device >"$tmp/window.txt" 2>&1 \
    || { fail "the window game scenario failed with the unpacked executable"; grep -v '^  ok' "$tmp/window.txt" | tail -n 20 || true; }

# The desktop entry, installed into a data folder of its own.
export XDG_DATA_HOME="$tmp/xdg-desktop"
entry="$XDG_DATA_HOME/applications/mixcrew.desktop"
icon="$XDG_DATA_HOME/icons/hicolor/256x256/apps/mixcrew.png"
(cd "$tmp/elsewhere" && HOME="$tmp/home" "$game/install-linux.sh" >/dev/null) || fail "install-linux.sh failed"
grep -qxF "Exec=\"$game/mixcrew\"" "$entry" 2>/dev/null || fail "the desktop entry does not start $game/mixcrew"
grep -qxF "Icon=mixcrew" "$entry" 2>/dev/null || fail "the desktop entry does not name the icon"
if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate "$entry" || fail "desktop-file-validate rejects the entry"
fi
python3 - "$icon" <<'PY' || fail "the installed icon is not a 256x256 PNG"
import struct, sys
with open(sys.argv[1], "rb") as f:
    head = f.read(24)
sys.exit(0 if head[:8] == b"\x89PNG\r\n\x1a\n" and struct.unpack(">II", head[16:24]) == (256, 256) else 1)
PY
(HOME="$tmp/home" "$game/install-linux.sh" --uninstall >/dev/null) || fail "install-linux.sh --uninstall failed"
[ ! -e "$entry" ] && [ ! -e "$icon" ] || fail "--uninstall left the entry or the icon behind"

# Every target's archive beside it carries what a player of that system needs (those cannot run here).
for other in "$(dirname "$archive")"/mixcrew-"$version"-*.{tar.gz,zip}; do
    [ -f "$other" ] || continue
    rid="$(basename "$other")"; rid="${rid#mixcrew-"$version"-}"; rid="${rid%.tar.gz}"; rid="${rid%.zip}"
    case "$other" in *.zip) names="$(unzip -Z1 "$other")" ;; *) names="$(tar -tzf "$other")" ;; esac
    case "$rid" in
        win-*) need=(mixcrew.exe raylib.dll libSkiaSharp.dll libHarfBuzzSharp.dll) ;;
        osx-*) need=(mixcrew libraylib.dylib libSkiaSharp.dylib libHarfBuzzSharp.dylib) ;;
        linux-arm64) need=(mixcrew libSkiaSharp.so libHarfBuzzSharp.so mixcrew.desktop mixcrew.png install-linux.sh) ;;
        *) need=(mixcrew libraylib.so libSkiaSharp.so libHarfBuzzSharp.so mixcrew.desktop mixcrew.png install-linux.sh) ;;
    esac
    # Linux x64 is compiled ahead of time: the runtime inside it is the NativeAOT pack's.
    runtime="Microsoft.NETCore.App.Runtime.$rid"; [ "$rid" = linux-x64 ] && runtime="Microsoft.NETCore.App.Runtime.NativeAOT.$rid"
    need+=(README.txt content/settings.json content/fonts/LICENSE-DejaVu.txt licenses/Raylib-cs.txt licenses/SkiaSharp.txt
        "licenses/$runtime.txt")
    for f in "${need[@]}"; do
        grep -qxF "mixcrew-$version-$rid/$f" <<<"$names" || fail "$(basename "$other") lacks $f"
    done
    if grep -qE '\.(pdb|dbg)$' <<<"$names"; then fail "$(basename "$other") carries debug symbols"; fi
done

if [ $status -eq 0 ]; then
    echo "release check: ok ($(du -sh "$archive" | cut -f1) archive; headless run, content check, version, window game scenario, desktop entry, every archive's files)"
    rm -rf "$tmp"
fi
exit $status
