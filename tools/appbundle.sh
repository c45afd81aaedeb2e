#!/usr/bin/env bash
# Wraps a published macOS program folder into an app bundle:
#   bash tools/appbundle.sh PROGRAM_DIR APP_DIR VERSION
# PROGRAM_DIR holds the quartertime program, its libraries and the content folder. APP_DIR (…/quartertime.app) is made
# anew: Contents/MacOS holds the program and its libraries; Contents/Resources the content folder (where the program
# looks for it inside a bundle) and quartertime.icns, content/icon.png's picture stored as PNG in the icon format;
# Contents/Info.plist names the program, the window's title, the version and the icon; Contents/PkgInfo the kind.
set -euo pipefail
usage() { echo "usage: bash tools/appbundle.sh PROGRAM_DIR APP_DIR VERSION" >&2; exit 2; }
fail() { echo "appbundle: $*" >&2; exit 1; }
[ $# -eq 3 ] || usage
src="$1" app="$2" version="$3"
title="Quarter Time"
bundle_id="org.quartertime.game"
min_macos="14.0"

[ -f "$src/quartertime" ] || fail "no quartertime program in $src"
[ -f "$src/content/icon.png" ] || fail "no content/icon.png in $src"
[[ "$version" =~ ^[0-9]+(\.[0-9]+){0,2}$ ]] || fail "version '$version' is not one to three numbers with dots"

# the icon's size from its PNG header: the icon format has one type for each square size
read -r -a head <<< "$(od -An -tu1 -N24 "$src/content/icon.png" | tr "\n" " ")"
[ "${#head[@]}" -eq 24 ] && [ "${head[1]}-${head[2]}-${head[3]}" = "80-78-71" ] || fail "content/icon.png is not a PNG picture"
width=$(( head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19] ))
height=$(( head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23] ))
case "$width x $height" in
  "16 x 16") type=icp4 ;; "32 x 32") type=icp5 ;; "64 x 64") type=icp6 ;; "128 x 128") type=ic07 ;;
  "256 x 256") type=ic08 ;; "512 x 512") type=ic09 ;; "1024 x 1024") type=ic10 ;;
  *) fail "content/icon.png is $width x $height; the icon needs a square of 16, 32, 64, 128, 256, 512 or 1024" ;;
esac

rm -rf "$app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
for f in "$src"/*; do
  [ "$(basename "$f")" = content ] || cp -R "$f" "$app/Contents/MacOS/"
done
cp -R "$src/content" "$app/Contents/Resources/content"
chmod +x "$app/Contents/MacOS/quartertime"

# the icon file: "icns" and the file's length, then one entry: its type, its length (with its own 8 bytes), the PNG
be32() {
  local n=$1
  printf "\\x$(printf %02x $(( n >> 24 & 255 )))\\x$(printf %02x $(( n >> 16 & 255 )))\\x$(printf %02x $(( n >> 8 & 255 )))\\x$(printf %02x $(( n & 255 )))"
}
png_size=$(wc -c < "$src/content/icon.png")
{
  printf 'icns'; be32 $(( 8 + 8 + png_size ))
  printf '%s' "$type"; be32 $(( 8 + png_size ))
  cat "$src/content/icon.png"
} > "$app/Contents/Resources/quartertime.icns"

cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
	<key>CFBundleDevelopmentRegion</key>
	<string>en</string>
	<key>CFBundleDisplayName</key>
	<string>$title</string>
	<key>CFBundleExecutable</key>
	<string>quartertime</string>
	<key>CFBundleIconFile</key>
	<string>quartertime.icns</string>
	<key>CFBundleIdentifier</key>
	<string>$bundle_id</string>
	<key>CFBundleInfoDictionaryVersion</key>
	<string>6.0</string>
	<key>CFBundleName</key>
	<string>$title</string>
	<key>CFBundlePackageType</key>
	<string>APPL</string>
	<key>CFBundleShortVersionString</key>
	<string>$version</string>
	<key>CFBundleVersion</key>
	<string>$version</string>
	<key>LSApplicationCategoryType</key>
	<string>public.app-category.action-games</string>
	<key>LSMinimumSystemVersion</key>
	<string>$min_macos</string>
	<key>NSHighResolutionCapable</key>
	<true/>
</dict>
</plist>
PLIST
printf 'APPL????' > "$app/Contents/PkgInfo"
