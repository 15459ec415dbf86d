#!/usr/bin/env bash
# Builds and starts one node of our service (club and game back-end) on 127.0.0.1: HTTP on port 47880 unless
# PORT says otherwise, the relay on UDP port 47881 (RELAY_PORT), the cluster's own ports 11111 and 30000
# (SILO_PORT, GATEWAY_PORT), with its data in artifacts/services-data (DATA_DIR says otherwise). The first
# start creates and seeds the database. Arguments go to the service, e.g. "import-worksheet --sheet Levels
# --file levels.csv", or the cluster settings "--Cluster:Membership postgres --ConnectionStrings:Cluster ...".
set -euo pipefail
cd "$(dirname "$0")/.."
source tools/deps.sh
hullabrig_ensure_dotnet
port="${PORT:-47880}"
data="${DATA_DIR:-$PWD/artifacts/services-data}"
dotnet build src/Hullabrig.Services/Hullabrig.Services.csproj -c Release -nologo -v quiet
dll=src/Hullabrig.Services/bin/Release/net10.0/Hullabrig.Services.dll
if [ "${1:-}" = "import-worksheet" ]; then
  exec dotnet "$dll" "$@" --DataFolder "$data"
fi
exec dotnet "$dll" --urls "http://127.0.0.1:$port" --DataFolder "$data" \
  --Relay:Port "${RELAY_PORT:-47881}" --Cluster:SiloPort "${SILO_PORT:-11111}" --Cluster:GatewayPort "${GATEWAY_PORT:-30000}" "$@"
