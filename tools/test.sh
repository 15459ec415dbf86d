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
window_tests=(smoke gallery controls board damaged screens director viewscreen dolls gamescreen endscreens title screeneffects paneleffects waitroom options btpicker debugpanel practice team)

# Each window test runs in a network namespace of its own where the machine allows it, so copies of the
# game started by tests running side by side (another checkout, another test) never hear each other's
# lobby beacons, and nothing a test sends can reach a real network.
run_window_test() {
  if unshare -n true 2>/dev/null && command -v ip >/dev/null; then
    unshare -n bash -c 'ip link set lo up && exec bash "$0"' "tools/$1.sh"
  else
    bash "tools/$1.sh"
  fi
}

failed=0
unit=0
dotnet test tests/Hullabrig.Tests/Hullabrig.Tests.csproj -c Release --no-build || unit=$?
verdict() { if [ "$1" -eq 0 ]; then echo passed; else echo "FAILED (exit $1)"; fi; }
summary="unit tests $(verdict "$unit")"
[ "$unit" -eq 0 ] || failed=1
for name in "${window_tests[@]}"; do
  rc=0
  run_window_test "$name" || rc=$?
  summary+=", $name test $(verdict "$rc")"
  [ "$rc" -eq 0 ] || failed=1
done

echo "test: $summary"
[ "$failed" -eq 0 ]
