#!/usr/bin/env bash
# Publishes the builds that players download: one self-contained folder per platform (no .NET needed
# on the player's machine), compiled ahead of time, with the content and the platform's raylib.
#
#   tools/publish.sh [--out DIR] [--no-archive] [RID...]
#
# RIDs: linux-x64 win-x64 osx-arm64 osx-x64 (the default is all four). The folders land in
# artifacts/release/<name>-<version>-<rid>/ with an archive beside each (.tar.gz, .zip for Windows).
# The name, version and icon come from Game.props.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/artifacts/release"
archive=1
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    --no-archive) archive=0; shift ;;
    linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish: unknown argument '$1' (RIDs: linux-x64 win-x64 osx-arm64 osx-x64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64 osx-x64)

prop() { sed -n "s:.*<$1>\(.*\)</$1>.*:\1:p" "$root/Game.props" | head -n1; }
name="$(prop GameName)"; version="$(prop GameVersion)"; id="$(prop GameId)"; summary="$(prop GameSummary)"
icon="$root/content/$(prop GameIcon)"
for f in "$icon.png" "$icon.ico" "$icon.icns"; do
  [ -f "$f" ] || { echo "publish: the icon $f is missing (dotnet run --project tools/Leapwood.ArtGen writes it)" >&2; exit 1; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

install_script() { # puts the game into the desktop's menu, started from wherever the folder was unpacked
  cat <<INSTALL
#!/bin/sh
# Adds $name to this user's application menu, with its icon, started from this folder.
# Run it again after moving the folder.
set -e
here="\$(cd "\$(dirname "\$0")" && pwd)"
data="\${XDG_DATA_HOME:-\$HOME/.local/share}"
mkdir -p "\$data/applications" "\$data/icons/hicolor/256x256/apps"
cp "\$here/$(basename "$icon").png" "\$data/icons/hicolor/256x256/apps/$id.png"
exe="\$(printf '%s' "\$here/$name" | sed -e 's/[\\\\"\`\$]/\\\\\\\\&/g')"
cat > "\$data/applications/$id.desktop" <<ENTRY
[Desktop Entry]
Type=Application
Version=1.0
Name=$name
Comment=$summary
Exec="\$exe"
Path=\$here
Icon=$id
Terminal=false
Categories=Game;ArcadeGame;
StartupWMClass=$name
ENTRY
echo "$name is in the application menu (\$data/applications/$id.desktop)"
INSTALL
}

info_plist() {
  cat <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>$name</string>
  <key>CFBundleExecutable</key><string>$name</string>
  <key>CFBundleIconFile</key><string>$(basename "$icon").icns</string>
  <key>CFBundleIdentifier</key><string>$id</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>$name</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.arcade-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
}

mkdir -p "$out"
for rid in "${rids[@]}"; do
  folder="$name-$version-$rid"
  dest="$out/$folder"
  staging="$out/.publish/$rid"
  rm -rf "$dest" "$staging"
  echo "publish: $rid"
  start=$SECONDS
  dotnet publish "$root/src/Leapwood.Desktop/Leapwood.Desktop.csproj" -c Release -r "$rid" \
    -p:LeapwoodRelease=true -o "$staging" -v:q -nologo
  case "$rid" in
    linux-*)
      mv "$staging" "$dest"
      chmod +x "$dest/$name"
      cp "$icon.png" "$dest/"
      install_script > "$dest/install-desktop-entry.sh"
      chmod +x "$dest/install-desktop-entry.sh"
      ;;
    win-*)
      mv "$staging" "$dest"
      ;;
    osx-*)
      app="$dest/$name.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      mv "$staging/content" "$app/Resources/content"
      mv "$staging"/* "$app/MacOS/"
      chmod +x "$app/MacOS/$name"
      cp "$icon.icns" "$app/Resources/"
      info_plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      ;;
  esac
  rm -rf "$staging"
  if [ "$archive" -eq 1 ]; then
    case "$rid" in
      win-*)
        command -v zip >/dev/null || { echo "publish: 'zip' is needed for the Windows archive (or use --no-archive)" >&2; exit 1; }
        rm -f "$out/$folder.zip"; (cd "$out" && zip -qr -X "$folder.zip" "$folder") ;;
      *) tar -C "$out" -czf "$out/$folder.tar.gz" "$folder" ;;
    esac
  fi
  printf 'publish: %-10s %6s  %s (%ds)\n' "$rid" "$(du -sh "$dest" | cut -f1)" "$dest" $((SECONDS - start))
done
rm -rf "$out/.publish"
