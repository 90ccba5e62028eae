#!/usr/bin/env bash
# Kill-anywhere check of the hot update. Each run starts the packaged sample (1.0.0) on a fresh
# writable directory against nv-update-server serving 1.0.1, whose bundle answers are delayed by
# the server's fault injection so that a kill can land anywhere; the player accepts the offer and
# is killed with SIGKILL at a random moment between the start of the download and the end of the
# commit (calibrated by one run that is not killed). It is then started again with the server
# unreachable (every request reset) and must reach the game's Init on exactly one release: every
# bundle it reads is listed, with its hash, by the version file then in force (the saved 1.0.1
# list when one is there, else the packaged 1.0.0 list). Prints one line per run and the totals.
# The runs' writable directories and logs live in memory (/dev/shm) when it is there, so that a
# disk that other work fills cannot pass for a failed boot; they are kept only when a run fails.
#
#   bench/kill-anywhere.sh [RUNS] [SEED]        defaults: 50 runs, seed 1
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
nv_setup
runs=${1:-50}
RANDOM=${2:-1}

dotnet build src/Player/Player.csproj --no-restore --verbosity quiet -nologo
dotnet build tools/Pack/Pack.csproj --no-restore --verbosity quiet -nologo
dotnet build tools/UpdateServer/UpdateServer.csproj --no-restore --verbosity quiet -nologo

if [ -d /dev/shm ] && [ -w /dev/shm ]; then work=$(mktemp -d /dev/shm/nv-kill-anywhere.XXXXXX); else work=$(mktemp -d); fi
mkdir -p "$work/releases"
source scripts/update-server.sh
player_pid=""
failed=0
cleanup() {
  [ -n "$player_pid" ] && kill -9 "$player_pid" 2>/dev/null
  nv_stop_update_server
  if [ "$failed" -eq 0 ]; then rm -rf "$work"; else echo "the runs' files are kept in $work"; fi
}
trap cleanup EXIT

delays='[{ "path": "/windows/**/*.pack", "kind": "latency", "ms": 250 },
          { "path": "/windows/**/*.pack", "kind": "latency", "ms": 600, "rate": 50, "seed": 7 }]'
unreachable='[{ "path": "/**", "kind": "reset" }]'
nv_start_update_server "$work/releases" "$work/server.log"
faults() { curl -sf -X PUT "${NV_SERVER_URL}_admin/faults" -H 'Content-Type: application/json' -d "$1" >/dev/null; }
scripts/pack-sample.sh "${NV_SERVER_URL}login-info" "$work/releases" >/dev/null
data=build/sample/data
packaged_list="$data/windows/version.txt"

now_ms() { date +%s%3N; }
player() { dotnet src/Player/bin/Debug/net10.0/nv-player.dll --data "$data" --headless --frames 100000 "$@" >/dev/null 2>&1 & player_pid=$!; }
# Waits until the log holds a line starting with $2 (or the player ends, or 60 s pass).
wait_for() {
  local log=$1 line=$2 until=$(( $(now_ms) + 60000 ))
  while ! grep -qF -- "$line" "$log" 2>/dev/null; do
    kill -0 "$player_pid" 2>/dev/null || return 1
    [ "$(now_ms)" -lt "$until" ] || return 1
    sleep 0.02
  done
}
stop_player() { kill -9 "$player_pid" 2>/dev/null || true; wait "$player_pid" 2>/dev/null || true; player_pid=""; }
offer_accepted="[Dialog] Accepted automatically: Update"

# Calibration: how long the download and commit take, from the accepted offer to the restart.
faults "$delays"
player --save "$work/calibration" --accept-dialogs --log "$work/calibration.log"
wait_for "$work/calibration.log" "$offer_accepted"
start=$(now_ms)
wait_for "$work/calibration.log" "[Patcher] RestartApp"
taken=$(( $(now_ms) - start ))
window=$(( taken + 300 ))
stop_player
echo "download and commit take about $taken ms; kills land in 0..$window ms after the offer is accepted"

declare -A phases=()
for run in $(seq "$runs"); do
  save="$work/save-$run"
  log="$work/run-$run.log"
  reboot="$work/reboot-$run.log"
  faults "$delays"
  player --save "$save" --accept-dialogs --log "$log"
  if ! wait_for "$log" "$offer_accepted"; then
    echo "run $run: the offer never came"; failed=$((failed + 1)); stop_player; continue
  fi
  delay=$(( RANDOM * 32768 + RANDOM ))
  delay=$(( delay % window ))
  sleep "$(awk "BEGIN { print $delay / 1000 }")"
  stop_player
  # Told from the files, not the log, whose last lines a kill may take with it.
  if [ -f "$save/version.txt" ]; then phase=committed
  elif [ -n "$(find "$save" -name '*.pack' -print -quit)" ]; then phase=downloading
  else phase=before-the-first-file; fi
  phases[$phase]=$(( ${phases[$phase]:-0} + 1 ))

  faults "$unreachable"
  player --save "$save" --dismiss-dialogs --log "$reboot"
  booted=0
  wait_for "$reboot" "[Sample] Init" && booted=1
  sleep 0.3
  stop_player

  list=$packaged_list
  [ -f "$save/version.txt" ] && list="$save/version.txt"
  release=$(head -n 1 "$list" | tr -d '\r')
  # Bundle files are named by hash, so a file of the other release cannot pass for one of this list.
  foreign=$(grep -F 'DoLoadAssetBundleSyn : ' "$reboot" | grep -oE '(game/[^ ]*|windows_[0-9a-f]+)\.pack$' \
    | while read -r file; do grep -qF "$file|" "$list" || echo "$file"; done)
  verdict=ok
  if [ "$booted" -ne 1 ]; then verdict="FAILED: no Init"
  elif [ -n "$foreign" ]; then verdict="FAILED: read $(echo "$foreign" | tr '\n' ' ')not in the $release list"
  fi
  [ "$verdict" = ok ] || failed=$((failed + 1))
  printf 'run %2d: killed %4d ms in (%s), booted %s: %s\n' "$run" "$delay" "$phase" "$release" "$verdict"
done

echo
echo "runs: $runs; kills by phase: $(for p in "${!phases[@]}"; do printf '%s %s, ' "$p" "${phases[$p]}"; done | sed 's/, $//'); boots that failed: $failed"
[ "$failed" -eq 0 ]
