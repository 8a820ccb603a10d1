#!/usr/bin/env bash
# Renders the store's icon and preview pictures once from the item models with the game itself, and draws the
# coin packs' and the bundle's. Needs a display (DISPLAY) and ImageMagick's convert. Writes
# content/textures/store/<Name>-icon.png (128x128) and <Name>-preview.png (300x168).
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/textures/store
# ImageMagick: "magick" (7), else a "convert" that is ImageMagick's.
im=""
for c in magick convert /usr/bin/convert; do
  if command -v "$c" >/dev/null && "$c" -version 2>/dev/null | grep -q ImageMagick; then im=$c; break; fi
done
[ -n "$im" ] || { echo "ImageMagick is needed (apt-get install imagemagick)" >&2; exit 1; }
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r content "$work/content"
dotnet build src/Clash.Desktop -c Release -v quiet -nologo >/dev/null

bg="#161E2E"
# name, model templates (comma separated), camera position, camera pitch, model rotation
models=(
  "Spikecrest|Models/Heads/Spikecrest|0,0.35,-1.6|8|0,200,0"
  "Lanternhead|Models/Heads/Lanternhead|0,0.35,-1.6|8|0,200,0"
  "Ironhulk|Models/Bodies/Ironhulk|0,1.2,-5|6|0,200,0"
  "Emberstride|Models/Bodies/Emberstride|0,1.2,-5|6|0,200,0"
  "Twinhatchets|Models/Weapons/Twinhatchets/Right,Models/Weapons/Twinhatchets/Left|0,0.2,-2.4|4|0,90,-55"
  "Wardenblade|Models/Weapons/Wardenblade/Right,Models/Weapons/Wardenblade/Shield|0,0.2,-2.4|4|0,90,-55"
)
for entry in "${models[@]}"; do
  IFS='|' read -r name templates cam pitch rot <<<"$entry"
  objects=""
  x=-0.35
  for t in ${templates//,/ }; do
    objects+="{ \"name\": \"Model\", \"template\": \"$t\", \"position\": [$x, 0, 0], \"rotation\": [${rot}] },"
    x=0.35
  done
  cat >"$work/content/scenes/Picture.json" <<JSON
{ "objects": [
  $objects
  { "name": "Camera", "tag": "MainCamera", "position": [${cam}], "rotation": [${pitch}, 0, 0],
    "components": [ { "type": "Camera", "fieldOfView": 40, "clearColor": "$bg" } ] },
  { "name": "Light", "rotation": [45, 150, 0],
    "components": [ { "type": "DirectionalLight", "intensity": 1.1, "ambient": "#5A6275" } ] }
] }
JSON
  dotnet run --project src/Clash.Desktop -c Release --no-build -- --content "$work/content" --scene Picture \
    --settings-dir "$work/settings" --screenshot "$work/$name.png" --screenshot-frame 3 --quit-after-frames 4 >/dev/null
  "$im" "$work/$name.png" -fuzz 2% -trim +repage "$work/$name-trim.png"
  "$im" "$work/$name-trim.png" -resize 112x112 -background "$bg" -gravity center -extent 128x128 "$out/$name-icon.png"
  "$im" "$work/$name-trim.png" -resize 280x152 -background "$bg" -gravity center -extent 300x168 "$out/$name-preview.png"
done

# Drawn: coin packs (one, three and five coins) and the bundle (the two heads side by side).
draw() { # size file (x y radius)...
  local size=$1 file=$2; shift 2
  local args=(-size "$size" "xc:$bg")
  while [ $# -gt 0 ]; do
    args+=(-fill "#F2B233" -stroke "#8A5A00" -strokewidth 4 -draw "circle $1,$2 $(($1+$3)),$2"
           -fill none -stroke "#FFE08A" -strokewidth 3 -draw "circle $1,$2 $(($1+$3*6/10)),$2")
    shift 3
  done
  "$im" "${args[@]}" "$file"
}
draw 128x128 "$out/CoinsSmall-icon.png" 64 64 40
draw 128x128 "$out/CoinsMedium-icon.png" 44 78 28 84 78 28 64 44 28
draw 128x128 "$out/CoinsLarge-icon.png" 34 86 22 64 86 22 94 86 22 49 50 22 79 50 22
draw 300x168 "$out/CoinsSmall-preview.png" 150 84 56
draw 300x168 "$out/CoinsMedium-preview.png" 105 100 40 195 100 40 150 60 40
draw 300x168 "$out/CoinsLarge-preview.png" 70 110 32 150 110 32 230 110 32 110 60 32 190 60 32
"$im" "$out/Spikecrest-icon.png" "$out/Lanternhead-icon.png" +append -resize 128x64 -background "$bg" -gravity center -extent 128x128 "$out/HeadPair-icon.png"
"$im" "$out/Spikecrest-preview.png" "$out/Lanternhead-preview.png" +append -resize 300x168 -background "$bg" -gravity center -extent 300x168 "$out/HeadPair-preview.png"
echo "Pictures written to $out"
