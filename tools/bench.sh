#!/usr/bin/env bash
# Runs a benchmark in the form a player runs the game: the bench program published ahead of time into
# out/bench (tiered PGO off, as in the play build), from the source tree's content.
#   bash tools/bench.sh game --levels 5
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) rid=linux-x64 ;;
  Linux-aarch64) rid=linux-arm64 ;;
  Darwin-arm64) rid=osx-arm64 ;;
  Darwin-x86_64) rid=osx-x64 ;;
  MINGW*|MSYS*|CYGWIN*) rid=win-x64 ;;
  *) echo "bench: no build settings for $(uname -s) $(uname -m)" >&2; exit 1 ;;
esac
out="$root/out/bench"
if ! log="$(dotnet publish "$root/bench/Bench.csproj" -c Release -r "$rid" --self-contained false \
    -p:PublishReadyToRun=true -p:TieredPGO=false -o "$out" -nologo -v quiet 2>&1)"; then
  echo "$log" >&2
  echo "bench: the bench could not be built" >&2
  exit 1
fi
export QUARTERTIME_CONTENT="${QUARTERTIME_CONTENT:-$root/content}"
# the window benchmarks start the play build
if [ -z "${QUARTERTIME_EXE:-}" ] && [ -x "$root/out/play/quartertime" ]; then export QUARTERTIME_EXE="$root/out/play/quartertime"; fi
exe="$out/quartertime-bench"
[ -x "$exe.exe" ] && exe="$exe.exe"
exec "$exe" "$@"
