#!/usr/bin/env bash
# The end-to-end check of the real executable: builds it, then in a window under Xvfb with a
# PulseAudio null sink (window, GL and sound device all real) runs the scenario and checks its
# screenshots, recording and log, and once more with no sound device (one warning, the run goes on);
# then checks that two runs with the same --fps, --seed and --input repeat exactly (headless and in
# a window), that a headless run is fast, that the screens lay out at four window sizes, and (with
# the default scenario) the mix scenario and the sound-pack tour (tests/e2e/packs.scenario.json) in a window.
# Needs xvfb, xauth, pulseaudio, pulseaudio-utils and libgl1-mesa-dri (installed by .ci/run).
#   tests/e2e/run.sh [SCENARIO]      default tests/e2e/game.scenario.json; outputs in $E2E_OUT
set -euo pipefail
cd "$(dirname "$0")/../.."

scenario="${1:-tests/e2e/game.scenario.json}"
out="${E2E_OUT:-$(mktemp -d /tmp/mixcrew-e2e.XXXXXX)}"
mkdir -p "$out"
echo "e2e: outputs in $out"

dotnet build src/App -c Release -nologo -v quiet
exe="src/App/bin/Release/net10.0/mixcrew"

# A sound server of our own with a null sink, unless one is already answering.
if ! pactl info >/dev/null 2>&1; then
    export XDG_RUNTIME_DIR="${XDG_RUNTIME_DIR:-$(mktemp -d)}"
    if [ ! -w "$XDG_RUNTIME_DIR" ]; then export XDG_RUNTIME_DIR="$(mktemp -d)"; fi
    pulseaudio -D --exit-idle-time=-1 2>/dev/null || true
    for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
fi
pactl info >/dev/null 2>&1 || { echo "e2e: no PulseAudio server could be started"; exit 1; }

wrap='xvfb-run -a -s "-screen 0 1280x1400x24"'
status=0
python3 tests/e2e/e2e.py window "$scenario" --exe "$exe" --out "$out/window" --wrap "$wrap" --capture-device || status=1
python3 tests/e2e/e2e.py window "$scenario" --exe "$exe" --out "$out/no-sound" --wrap "$wrap" --no-sound-device || status=1
python3 tests/e2e/e2e.py repeat "$scenario" --exe "$exe" --out "$out/repeat" --headless || status=1
python3 tests/e2e/e2e.py repeat "$scenario" --exe "$exe" --out "$out/repeat" --wrap "$wrap" || status=1
if [ $# -eq 0 ]; then
    # Sound packs and combos: a data folder of its own holding the example pack.
    python3 tests/e2e/e2e.py window tests/e2e/packs.scenario.json --exe "$exe" --out "$out/packs" --wrap "$wrap" || status=1
    # A level made in the game from files dropped on the window, its mix code loaded on a second launch.
    python3 tests/e2e/e2e.py window tests/e2e/maker.scenario.json --exe "$exe" --out "$out/maker" --wrap "$wrap" || status=1
fi
python3 tests/e2e/e2e.py speed --exe "$exe" --out "$out/speed" --seconds 10 --max-wall 5 || status=1
# The layout at portrait and landscape window sizes, up to 1920x1080: a screen large enough for them.
python3 tests/e2e/e2e.py layout tests/e2e/layout.scenario.json --exe "$exe" --out "$out/layout" \
    --wrap 'xvfb-run -a -s "-screen 0 1920x1400x24"' || status=1
# The quit question, a typed mix code with its selection, the combo banner, My mixes with a row, the
# combos panel, a rewarded unlock and the tutorial, at the same sizes.
python3 tests/e2e/e2e.py layout tests/e2e/screens.scenario.json --exe "$exe" --out "$out/screens" \
    --wrap 'xvfb-run -a -s "-screen 0 1920x1400x24"' || status=1
# The level maker, empty and with dropped sounds, at the same sizes.
python3 tests/e2e/e2e.py layout tests/e2e/maker-layout.scenario.json --exe "$exe" --out "$out/maker-layout" \
    --wrap 'xvfb-run -a -s "-screen 0 1920x1400x24"' || status=1
# Three broken sound packs: the menu's notice and the panel listing why, at the same sizes.
python3 tests/e2e/e2e.py layout tests/e2e/packs-layout.scenario.json --exe "$exe" --out "$out/packs-layout" \
    --wrap 'xvfb-run -a -s "-screen 0 1920x1400x24"' || status=1
# With the default scenario, also the record button, My mixes and a mix code on a second launch.
if [ -z "${1:-}" ]; then
    python3 tests/e2e/e2e.py window tests/e2e/mix.scenario.json --exe "$exe" --out "$out/mix" --wrap "$wrap" --capture-device || status=1
fi
exit $status
