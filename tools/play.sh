#!/usr/bin/env bash
# Plays the game: publishes the program once into out/play (compiled ahead of time; later runs publish only
# what changed) and starts it with the given options.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) rid=linux-x64 ;;
  Linux-aarch64) rid=linux-arm64 ;;
  Darwin-arm64) rid=osx-arm64 ;;
  Darwin-x86_64) rid=osx-x64 ;;
  MINGW*|MSYS*|CYGWIN*) rid=win-x64 ;;
  *) echo "play: no build settings for $(uname -s) $(uname -m)" >&2; exit 1 ;;
esac
out="$root/out/play"
stamp="$out/.built"
fresh=""
if [ -f "$stamp" ] && [ -z "$(find "$root/src" "$root/content" "$root"/*.props -newer "$stamp" -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  fresh=1
fi
if [ -z "$fresh" ] && ! log="$(dotnet publish "$root/src/Desktop/Desktop.csproj" -c Release -r "$rid" --self-contained false -o "$out" -nologo -v quiet 2>&1)"; then
  echo "$log" >&2
  echo "play: the program could not be built" >&2
  exit 1
fi
[ -n "$fresh" ] || touch "$stamp"
exe="$out/quartertime"
[ -x "$exe.exe" ] && exe="$exe.exe"
exec "$exe" "$@"
