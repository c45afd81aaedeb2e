#!/usr/bin/env bash
# Makes a self-contained package of the game for each named platform, runnable without .NET installed:
#   bash tools/package.sh linux-x64|win-x64|osx-arm64|all
# Each lands in out/package/quartertime-<platform>/, compiled ahead of time like the play build. On Linux and
# Windows that folder holds the program, its libraries, the native window library and the content folder beside
# it; for macOS it holds the app bundle quartertime.app (see tools/appbundle.sh), its content in Contents/Resources.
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

project="$root/src/Desktop/Desktop.csproj"
for rid in "${chosen[@]}"; do
  out="$root/out/package/quartertime-$rid"
  rm -rf "$out"
  echo "package: $rid"
  program="$out"
  case "$rid" in osx-*) program="$out/.program" ;; esac
  dotnet publish "$project" -c Release -r "$rid" --self-contained true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$program" -nologo -v quiet
  native=("$program/libraylib.so" "$program/raylib.dll" "$program/libraylib.dylib")
  found=""
  for n in "${native[@]}"; do [ -f "$n" ] && found="$n"; done
  if [ -z "$found" ]; then echo "package: $rid: no native window library in the folder" >&2; exit 1; fi
  [ -d "$program/content/levels" ] || { echo "package: $rid: the content folder is missing" >&2; exit 1; }
  case "$rid" in
    osx-*)
      version="$(dotnet msbuild "$project" -getProperty:Version -nologo)"
      bash "$root/tools/appbundle.sh" "$program" "$out/quartertime.app" "$version"
      rm -rf "$program"
      [ -d "$out/quartertime.app/Contents/Resources/content/levels" ] || { echo "package: $rid: the bundle has no content" >&2; exit 1; }
      ;;
  esac
  echo "package: $rid: $out ($(du -sh "$out" | cut -f1))"
done
