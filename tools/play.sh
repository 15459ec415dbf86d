#!/usr/bin/env bash
# Installs what the game needs and starts it. Arguments go to the game (for example --headless).
set -euo pipefail
cd "$(dirname "$0")/.."
source tools/deps.sh
hullabrig_ensure_play_deps
bash tools/pronunciations/make_pronunciations.sh
exec dotnet run --project src/Hullabrig.Desktop -c Release -- "$@"
