#!/usr/bin/env bash
# Installs what the tests need, builds everything, runs the unit tests and the window tests (smoke,
# gallery, controls, board, damaged content). Exits non-zero when anything fails; every stage runs even if one fails.
set -euo pipefail
cd "$(dirname "$0")/.."
source tools/deps.sh
hullabrig_ensure_test_deps

dotnet build Hullabrig.slnx -c Release

unit=0
dotnet test tests/Hullabrig.Tests/Hullabrig.Tests.csproj -c Release --no-build || unit=$?
smoke=0
bash tools/smoke.sh || smoke=$?
gallery=0
bash tools/gallery.sh || gallery=$?
controls=0
bash tools/controls.sh || controls=$?
board=0
bash tools/board.sh || board=$?
damaged=0
bash tools/damaged.sh || damaged=$?

verdict() { if [ "$1" -eq 0 ]; then echo passed; else echo "FAILED (exit $1)"; fi; }
echo "test: unit tests $(verdict "$unit"), smoke test $(verdict "$smoke"), gallery test $(verdict "$gallery"), controls test $(verdict "$controls"), board test $(verdict "$board"), damaged content test $(verdict "$damaged")"
[ "$unit" -eq 0 ] && [ "$smoke" -eq 0 ] && [ "$gallery" -eq 0 ] && [ "$controls" -eq 0 ] && [ "$board" -eq 0 ] && [ "$damaged" -eq 0 ]
