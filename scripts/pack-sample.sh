#!/usr/bin/env bash
# Packs the sample game as 1.0.0 into build/sample (the packaged release) and as 1.0.1 into
# build/sample-1.0.1 (the changes of scripts/sample-1.0.1.changes), with the packaged
# configuration's login-info address set to ROOT_URL, and copies the 1.0.1 release tree into
# RELEASES. Run from the repository root after nv-pack is built.
#
#   scripts/pack-sample.sh ROOT_URL RELEASES
set -euo pipefail
root_url=$1
releases=$2
pack() { dotnet tools/Pack/bin/Debug/net10.0/nv-pack.dll "$@"; }

stage=build/sample-stage
rm -rf "$stage"
mkdir -p build "$releases"
# Folders packed here before nv-pack marked its outputs are this script's own: clear them once,
# since nv-pack refuses to replace a folder it cannot tell it made.
for out in build/sample build/sample-1.0.1; do
  if [ -d "$out" ] && [ ! -e "$out/.nv-pack-output" ]; then rm -rf "$out"; fi
done
cp -r game "$stage"
config="$stage/KelConfig/KelConfig.lua"
grep -q 'RootURL = "' "$config" || { echo "game/KelConfig/KelConfig.lua has no RootURL line" >&2; exit 1; }
sed -i "s#RootURL = \"[^\"]*\"#RootURL = \"$root_url\"#" "$config"
pack build --game "$stage" --version 1.0.0 --out build/sample
# The gallery scenes name loose sprites; they are opened without the game's bundles.
mkdir -p build/sample/data/Assets/Game && cp -r game/Assets/Game/Gallery build/sample/data/Assets/Game/Gallery

while IFS=$'\t' read -r file from to; do
  grep -qF -- "$from" "$stage/$file" || { echo "scripts/sample-1.0.1.changes: '$from' is not in game/$file" >&2; exit 1; }
  FROM="$from" TO="$to" perl -pi -e 's/\Q$ENV{FROM}\E/$ENV{TO}/g' "$stage/$file"
done <scripts/sample-1.0.1.changes
pack build --game "$stage" --version 1.0.1 --out build/sample-1.0.1 --previous build/sample
cp -r build/sample-1.0.1/release/. "$releases/"
