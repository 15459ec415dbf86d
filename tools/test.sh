#!/usr/bin/env bash
# Installs what the tests need, builds everything, runs the unit tests and then every window test under
# Xvfb. Exits non-zero when anything fails; every stage runs even if one fails.
set -euo pipefail
cd "$(dirname "$0")/.."
source tools/deps.sh
hullabrig_ensure_test_deps

# the clips land in content/ before the build copies it beside the binaries
bash tools/pronunciations/make_pronunciations.sh
dotnet build Hullabrig.slnx -c Release

# Each window test is a script tools/NAME.sh; a new one is one more entry here.
window_tests=(smoke gallery controls board damaged screens director viewscreen dolls gamescreen endscreens title screeneffects paneleffects waitroom)

failed=0
unit=0
dotnet test tests/Hullabrig.Tests/Hullabrig.Tests.csproj -c Release --no-build || unit=$?
verdict() { if [ "$1" -eq 0 ]; then echo passed; else echo "FAILED (exit $1)"; fi; }
summary="unit tests $(verdict "$unit")"
[ "$unit" -eq 0 ] || failed=1
for name in "${window_tests[@]}"; do
  rc=0
  bash "tools/$name.sh" || rc=$?
  summary+=", $name test $(verdict "$rc")"
  [ "$rc" -eq 0 ] || failed=1
done

echo "test: $summary"
[ "$failed" -eq 0 ]
