#!/usr/bin/env bash
# The player's build must work: publish the Linux folder, unpack it outside the checkout, check its
# version, win a level headless on that level's replay, open its window once; then the other
# platforms' folders must build. Run from the checkout's root.
set -euo pipefail
root="$(pwd)"
xvfb=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then xvfb=(xvfb-run -a -s "-screen 0 1280x720x24"); fi
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
bash tools/publish.sh --no-archive --out "$out/dist" linux-x64

name="$(sed -n 's:.*<GameName>\(.*\)</GameName>.*:\1:p' Game.props)"
version="$(sed -n 's:.*<GameVersion>\(.*\)</GameVersion>.*:\1:p' Game.props)"
mkdir "$out/player"
tar -C "$out/dist" -cf - "$name-$version-linux-x64" | tar -C "$out/player" -xf -
game="$out/player/$name-$version-linux-x64/$name"
cd "$out/player"   # nowhere near the checkout's content

shown="$("$game" --version)"
[ "$shown" = "$name $version" ] || { echo "ci: the release says '$shown', not '$name $version'" >&2; exit 1; }
report="$("$game" --headless --scene E0 --input "$root/content/replays/E0.txt" --report --prefs "$out/prefs")"
echo "$report"
case "$report" in
  *'"player":"finished"'*'"hookErrors":0'*) ;;
  *) echo "ci: the release did not win E0 on its replay" >&2; exit 1 ;;
esac
# the window and the platform's raylib (the headless run never loads it)
"${xvfb[@]}" "$game" --frames 60 --screenshot "$out/release.png" --prefs "$out/prefs"
(cd "$root" && dotnet run .ci/pngcheck.cs -- "$out/release.png" 64)

cd "$root"
bash tools/publish.sh --no-archive --out "$out/dist" win-x64 osx-arm64 osx-x64
for f in "$name-$version-win-x64/$name.exe" "$name-$version-osx-arm64/$name.app/Contents/MacOS/$name" \
         "$name-$version-osx-x64/$name.app/Contents/Info.plist"; do
  [ -f "$out/dist/$f" ] || { echo "ci: the release has no $f" >&2; exit 1; }
done
echo "ci: release builds ok"
