#!/usr/bin/env bash
# Takes a screenshot of the sample's home screen in each of its four languages. The update
# server starts on a free loopback port, the sample is built with its login-info address there,
# the server serves the release (zh_hant and ar are remote-only, so they are downloaded as the
# home screen starts), and the player starts with each language saved as the player's choice.
# Usage: scripts/home-screenshots.sh [OUTDIR]   (default docs/screenshots)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-docs/screenshots}")
source scripts/setup.sh
nv_setup
dotnet build NVClient.slnx --no-restore --verbosity quiet -nologo

work=$(mktemp -d)
source scripts/update-server.sh
cleanup() {
  nv_stop_update_server
  rm -rf "$work"
}
trap cleanup EXIT

mkdir -p "$work/release"
nv_start_update_server "$work/release" "$work/server.log"
cp -r game "$work/game"
sed -i "s#RootURL = \"[^\"]*\"#RootURL = \"${NV_SERVER_URL}login-info\"#" "$work/game/KelConfig/KelConfig.lua"
dotnet tools/Pack/bin/Debug/net10.0/nv-pack.dll build --game "$work/game" --version 1.0.0 --out "$work/build" >/dev/null
cp -r "$work/build/release/." "$work/release/"

runner=()
[ -z "${DISPLAY:-}" ] && runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
mkdir -p "$out"
for language in 1:zh_CN 2:zh_hant 9:en 10:ar; do
  code=${language%%:*}
  name=${language#*:}
  save="$work/save-$name"
  mkdir -p "$save"
  printf '{ "Settings": { "string": "{\\"language\\":%s}" } }\n' "$code" >"$save/prefs.json"
  "${runner[@]}" dotnet src/Player/bin/Debug/net10.0/nv-player.dll --data "$work/build/data" --save "$save" \
    --scene Main --frames 240 --size 450x800 --screenshot "$out/home-$name.png" --log "$work/player-$name.log" >"$work/player-$name.out"
  echo "$out/home-$name.png"
done
