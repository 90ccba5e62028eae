#!/usr/bin/env bash
# Sets the machine up, builds the player and the sample game, and opens the game's window.
# Extra arguments go to nv-player (for example --frames 60 --screenshot out.png).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
nv_setup

dotnet build src/Player/Player.csproj --no-restore --verbosity quiet -nologo

data=build/sample/data
rm -rf "$data"
mkdir -p "$data"
cp -r game/Scenes "$data/Scenes"
mkdir -p "$data/Assets/Game" && cp -r game/Assets/Game/Gallery "$data/Assets/Game/Gallery"
cp game/game.json "$data/player.json"

runner=()
if [ -z "${DISPLAY:-}" ]; then
  echo "No display: running under Xvfb"
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi
exec "${runner[@]}" dotnet src/Player/bin/Debug/net10.0/nv-player.dll --data "$data" --save build/sample/save "$@"
