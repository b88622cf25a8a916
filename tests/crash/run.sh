#!/usr/bin/env bash
# The crash-safety check: builds the executable, then kills it with SIGKILL while it saves, 200 times
# by default (MIXCREW_CRASH_KILLS sets another count, MIXCREW_CRASH_SEED another seed), checking
# after each kill that the next launch loads the last save or the one before it. With --enospc the data
# folder is a small tmpfs that fills during the saves (40 rounds by default; Linux as root, else skipped).
# With --recordings it kills the game while it makes recordings (40 kills by default, some inside a
# write and some when the file is complete but not yet renamed), checking after each that the next
# launch finishes every whole recording, removes every other temporary file and lists only whole ones;
# --recordings --enospc records onto a small tmpfs that fills, then frees it (10 rounds).
# With --two-games a second game is started on the folder of a running one (10 rounds): it must be
# refused, and no save of the first may be lost, also when the first is killed. With --mixes the kills
# land while the game saves mixes (40 by default): the next launch must find every save reported.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/App -c Release -nologo -v quiet
python3 tests/crash/crash.py "$@"
