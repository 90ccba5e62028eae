#!/usr/bin/env bash
# Builds the Lua 5.4 that scripts run on under Linux into build/lua/liblua54.so, which the build
# copies beside the binding library. The interpreter package's own Linux build is compiled without
# optimization, two to three times slower for scripts and for every call between Lua and the host.
# The library is built with the language options of the package's build (no 5.3 compatibility), so
# a script behaves the same on every platform. Sourced by setup.sh; without a download or a C
# compiler it says so, and scripts run on the package's build.

NV_LUA_VERSION=5.4.7
NV_LUA_SOURCE="http://deb.debian.org/debian/pool/main/l/lua5.4/lua5.4_${NV_LUA_VERSION}.orig.tar.gz"
NV_LUA_SHA256=9fbf5e28ef86c69858f6d3d34eccc32e911c1a28b4120ff3e84aaa70cfbf1e30
NV_LUA_LIBRARY=build/lua/liblua54.so

nv_build_lua() {
  [ "$(uname -s)" = "Linux" ] || return 0
  [ -f "$NV_LUA_LIBRARY" ] && [ -f "$NV_LUA_LIBRARY.sha256" ] && [ "$(cat "$NV_LUA_LIBRARY.version" 2>/dev/null)" = "$NV_LUA_VERSION" ] && return 0
  if ! command -v cc >/dev/null 2>&1; then
    echo "No C compiler: scripts run on the interpreter package's unoptimized Lua build."
    return 0
  fi
  local work
  work=$(mktemp -d)
  mkdir -p "$(dirname "$NV_LUA_LIBRARY")"
  # linked beside its final name and renamed, so that an interrupted build (or two set-ups at
  # once) never leaves half a library
  # The digest beside it lets the loader refuse a copy that is damaged or cut short: loading a
  # truncated library kills the process.
  local partial="$NV_LUA_LIBRARY.partial.$$"
  if nv_compile_lua "$work" "$partial" \
    && sha256sum "$partial" | cut -d' ' -f1 >"$partial.sha256" \
    && mv -f "$partial.sha256" "$NV_LUA_LIBRARY.sha256" \
    && mv -f "$partial" "$NV_LUA_LIBRARY"; then
    echo "$NV_LUA_VERSION" >"$NV_LUA_LIBRARY.version"
  else
    rm -f "$partial" "$partial.sha256"
    echo "Lua ${NV_LUA_VERSION} could not be built: scripts run on the interpreter package's unoptimized build."
  fi
  rm -rf "$work"
}

nv_compile_lua() {
  local work=$1 library=$2
  curl -fsS --max-time 120 -o "$work/lua.tar.gz" "$NV_LUA_SOURCE" || return 1
  echo "$NV_LUA_SHA256  $work/lua.tar.gz" | sha256sum --check --quiet || return 1
  tar -xzf "$work/lua.tar.gz" -C "$work" || return 1
  local sources="$work/lua-${NV_LUA_VERSION}/src"
  # every file of the library, without the stand-alone interpreter and compiler
  local files=()
  for file in "$sources"/*.c; do
    case "$(basename "$file")" in lua.c | luac.c) ;; *) files+=("$file") ;; esac
  done
  printf '%s\n' "${files[@]}" | xargs -P "$(nproc)" -I{} sh -c \
    'cc -O2 -std=gnu99 -fPIC -fstack-protector-strong -DLUA_USE_LINUX -c "$1" -o "$1.o"' _ {} || return 1
  cc -shared -o "$library" "$sources"/*.c.o -lm -ldl
}
