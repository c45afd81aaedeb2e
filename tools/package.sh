#!/usr/bin/env bash
# Makes a self-contained folder of the game for each named platform, runnable without .NET installed:
#   bash tools/package.sh linux-x64|win-x64|osx-arm64|all
# Each folder lands in out/package/quartertime-<platform>/ with the program, its libraries, the native window
# library and the content folder beside it, compiled ahead of time like the play build.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
platforms=(linux-x64 win-x64 osx-arm64)

usage() { echo "usage: bash tools/package.sh linux-x64|win-x64|osx-arm64|all" >&2; exit 2; }
[ $# -eq 1 ] || usage
case "$1" in
  all) chosen=("${platforms[@]}") ;;
  linux-x64|win-x64|osx-arm64) chosen=("$1") ;;
  *) usage ;;
esac

for rid in "${chosen[@]}"; do
  out="$root/out/package/quartertime-$rid"
  rm -rf "$out"
  echo "package: $rid"
  dotnet publish "$root/src/Desktop/Desktop.csproj" -c Release -r "$rid" --self-contained true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$out" -nologo -v quiet
  native=("$out/libraylib.so" "$out/raylib.dll" "$out/libraylib.dylib")
  found=""
  for n in "${native[@]}"; do [ -f "$n" ] && found="$n"; done
  if [ -z "$found" ]; then echo "package: $rid: no native window library in the folder" >&2; exit 1; fi
  [ -d "$out/content/levels" ] || { echo "package: $rid: the content folder is missing" >&2; exit 1; }
  echo "package: $rid: $out ($(du -sh "$out" | cut -f1))"
done
