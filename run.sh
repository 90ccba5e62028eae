#!/usr/bin/env bash
# Sets the machine up, builds the player, packs the sample game with nv-pack, and opens the
# game's window. Extra arguments go to nv-player (for example --frames 60 --screenshot out.png,
# or --scene Gallery).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
nv_setup

# ReadyToRun: the player's code is compiled ahead, so start-up does not wait for the JIT.
dotnet publish src/Player/Player.csproj -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o build/player --verbosity quiet -nologo
dotnet build tools/Pack/Pack.csproj --no-restore --verbosity quiet -nologo

out=build/sample
dotnet tools/Pack/bin/Debug/net10.0/nv-pack.dll build --game game --version 1.0.0 --out "$out"
# The gallery scenes name loose sprites; they are opened without the game's bundles.
mkdir -p "$out/data/Assets/Game" && cp -r game/Assets/Game/Gallery "$out/data/Assets/Game/Gallery"

runner=()
if [ -z "${DISPLAY:-}" ]; then
  echo "No display: running under Xvfb"
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi
exec "${runner[@]}" build/player/nv-player --data "$out/data" --save build/sample-save "$@"
