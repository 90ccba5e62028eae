#!/usr/bin/env bash
# Cold start of the sample game to its home screen against a bare window presenting one cleared
# frame: both built ReadyToRun as run.sh builds the player, same window size and flags, started by
# turns (ten pairs by default), medians; once for later starts and once for an install's first
# start. Usage: bench/cold-start.sh [PAIRS]
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
nv_setup

out=build/bench-cold
publish() { dotnet publish "$1" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$2" --verbosity quiet -nologo; }
publish src/Player/Player.csproj "$out/player"
publish bench/ColdStart.Bare/ColdStart.Bare.csproj "$out/bare"
dotnet build bench/ColdStart.Bench/ColdStart.Bench.csproj -c Release --verbosity quiet -nologo
dotnet build tools/Pack/Pack.csproj --no-restore --verbosity quiet -nologo
dotnet tools/Pack/bin/Debug/net10.0/nv-pack.dll build --game game --version 1.0.0 --out "$out/sample" >/dev/null
scripts/startup-profile.sh "$out/player" "$out/sample/data"
# The compiler servers the builds leave behind would compete with the timed starts.
dotnet build-server shutdown >/dev/null 2>&1 || true

size=489x870
runner=()
[ -z "${DISPLAY:-}" ] && runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
player=("$out/player/nv-player" --data "$out/sample/data" --save "$out/save" --size $size --scene Main --wait-for Home)
pairs() {
  "${runner[@]}" dotnet bench/ColdStart.Bench/bin/Release/net10.0/ColdStart.Bench.dll "${1:-10}" "Start-up: 'Home' shown" "${@:2}" \
    -- "$out/bare/bare-window" "$size" -- "${player[@]}"
}

# A start after the first finds the writable directory as the last one left it, with the runtime's
# startup profile in it; one untimed start makes it, as the install's first start would.
echo "== later starts (the writable directory kept from the start before)"
rm -rf "$out/save"
"${runner[@]}" "${player[@]}" >/dev/null
pairs "${1:-10}"

# The removal is untimed: an install's first start finds no directory, it does not delete one.
echo "== first start of an install (the writable directory removed before each start)"
pairs "${1:-10}" --fresh "$out/save"
