#!/usr/bin/env bash
# Records the runtime's startup profile of one start to the sample's home screen and ships it
# beside the published player, so that an install's first start compiles ahead as later starts do.
# A profile belongs to the binaries it was recorded with: it is recorded again whenever the player
# is newer than it. Usage: scripts/startup-profile.sh PLAYER_DIR PACKED_DATA_DIR
set -euo pipefail
player_dir=$1
data=$2
shipped="$player_dir/startup.jitprofile"
[ "$shipped" -nt "$player_dir/nv-player.dll" ] && exit 0

runner=()
[ -z "${DISPLAY:-}" ] && runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
save=$(mktemp -d)
trap 'rm -rf "$save"' EXIT
rm -f "$shipped"
"${runner[@]}" "$player_dir/nv-player" --data "$data" --save "$save" --scene Main --wait-for Home >/dev/null
cp "$save/startup.jitprofile" "$shipped"
