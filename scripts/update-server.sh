#!/usr/bin/env bash
# Starts and stops nv-update-server for run.sh and the benchmarks. Sourced from the repository
# root after the server is built.
#
#   nv_start_update_server ROOT LOG [--rules FILE]   sets NV_SERVER_URL (http://127.0.0.1:PORT/) and NV_SERVER_PID
#   nv_stop_update_server

NV_SERVER_PID=""
NV_SERVER_URL=""

# On a free port: the server reads its release tree per request, so it may start before the
# release that names its address is packed.
nv_start_update_server() {
  local root=$1 log=$2
  shift 2
  mkdir -p "$(dirname "$log")"
  dotnet tools/UpdateServer/bin/Debug/net10.0/nv-update-server.dll --root "$root" --port 0 "$@" >"$log" 2>&1 &
  NV_SERVER_PID=$!
  for _ in $(seq 100); do
    grep -q "^listening on " "$log" && break
    kill -0 "$NV_SERVER_PID" 2>/dev/null || { cat "$log" >&2; return 1; }
    sleep 0.1
  done
  NV_SERVER_URL=$(sed -n 's/^listening on //p' "$log" | head -n 1)
  [ -n "$NV_SERVER_URL" ] || { echo "nv-update-server did not start; see $log" >&2; return 1; }
  NV_SERVER_URL="${NV_SERVER_URL%/}/"
}

nv_stop_update_server() {
  if [ -n "$NV_SERVER_PID" ]; then
    kill "$NV_SERVER_PID" 2>/dev/null && wait "$NV_SERVER_PID" 2>/dev/null
    NV_SERVER_PID=""
  fi
  return 0
}
