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
# Without a profile the player still runs, only its first start is slower: a failed recording
# warns and leaves none. The frame limit ends a start that never shows the home screen.
if "${runner[@]}" "$player_dir/nv-player" --data "$data" --save "$save" --scene Main --wait-for Home --frames 1800 >"$save.log" 2>&1 \
  && [ -s "$save/startup.jitprofile" ]; then
  cp "$save/startup.jitprofile" "$shipped"
else
  echo "warning: no startup profile was recorded for $player_dir (an install's first start compiles without one); the player's output:" >&2
  tail -n 20 "$save.log" >&2
fi
rm -f "$save.log"
