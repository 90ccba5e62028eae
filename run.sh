#!/usr/bin/env bash
# Sets the machine up, builds the player and the tools, and shows a real hot update: the sample
# game is packed as 1.0.0 (the packaged release) and as 1.0.1 (a release with a changed home
# screen and one changed script), nv-update-server serves 1.0.1 on a free loopback port that the
# packaged configuration points at, and the player offers the update, downloads it, restarts and
# shows the 1.0.1 home screen. The server stops when the player exits.
#
#   ./run.sh                        open the game in a window
#   ./run.sh --offline              no server: the check fails; cancel the retry dialog to play 1.0.0
#   ./run.sh --accept-dialogs --frames 900 --screenshot out.png    unattended, ends with a screenshot
#   ./run.sh --offline --dismiss-dialogs                           unattended, offline
#
# Every other argument goes to nv-player (--scene Gallery, --size 750x1334, --log FILE, ...).
# Each run starts from a fresh writable directory (build/sample-save), so the update is offered again.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
nv_setup

offline=0
player_args=()
for arg in "$@"; do
  if [ "$arg" = "--offline" ]; then offline=1; else player_args+=("$arg"); fi
done

# ReadyToRun: the player's code is compiled ahead, so start-up does not wait for the JIT.
dotnet publish src/Player/Player.csproj -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o build/player --verbosity quiet -nologo
dotnet build tools/Pack/Pack.csproj --no-restore --verbosity quiet -nologo
dotnet build tools/UpdateServer/UpdateServer.csproj --no-restore --verbosity quiet -nologo

releases=build/sample-releases
save=build/sample-save
rm -rf "$releases" "$save"
mkdir -p "$releases"

source scripts/update-server.sh
trap nv_stop_update_server EXIT

# Nothing listens on the discard port: offline, the check fails at once.
root_url="http://127.0.0.1:9/login-info"
if [ "$offline" -eq 0 ]; then
  nv_start_update_server "$releases" build/update-server.log
  root_url="${NV_SERVER_URL}login-info"
  echo "Update server: $NV_SERVER_URL (log: build/update-server.log)"
fi
scripts/pack-sample.sh "$root_url" "$releases"
scripts/startup-profile.sh build/player build/sample/data

runner=()
if [ -z "${DISPLAY:-}" ]; then
  echo "No display: running under Xvfb"
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi
status=0
"${runner[@]}" build/player/nv-player --data build/sample/data --save "$save" "${player_args[@]}" || status=$?
exit "$status"
