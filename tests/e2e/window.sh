#!/usr/bin/env bash
# The window check: size to the monitor, resize, F11, window.json, a scaled monitor, a real drag and drop
# of sound files from another window (tests/e2e/window.py, tests/e2e/dragsource.py)
# in an Xvfb screen of 1920x1080. About a minute. Outputs in $E2E_OUT/window-check.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${E2E_OUT:-$(mktemp -d /tmp/mixcrew-e2e.XXXXXX)}/window-check"
dotnet build src/App -c Release -nologo -v quiet
export XDG_RUNTIME_DIR="${XDG_RUNTIME_DIR:-$(mktemp -d)}"
status=0
xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" python3 tests/e2e/window.py --exe src/App/bin/Release/net10.0/mixcrew --out "$out" || status=1
# Under a window manager of its own (openbox), a minimised window keeps running to the end of its run.
xvfb-run -a -s "-screen 0 1280x1400x24" python3 tests/e2e/minimised.py --exe src/App/bin/Release/net10.0/mixcrew --out "$out/minimised" || status=1
exit $status
