#!/usr/bin/env bash
# Remakes the screenshots of this folder through the script runner, in a window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/desktop -c Release -v q >/dev/null
run() { xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/desktop/bin/Release/net10.0/sleight.dll --no-server --data-dir "$(mktemp -d)" "$@"; }
run --lang English --script docs/examples/screens_menu.txt
mv docs/screenshots/menu_main.png docs/screenshots/menu_main_en.png
run --lang French --script docs/examples/screens_menu.txt
mv docs/screenshots/menu_main.png docs/screenshots/menu_main_fr.png
mv docs/screenshots/menu_trick_screen.png docs/screenshots/menu_trick_screen_fr.png
run --lang English --script docs/examples/screens_menu.txt
rm docs/screenshots/menu_main.png
run --lang English --script docs/examples/cards.txt
run --lang English --scene MagicTrick1pro --script docs/examples/scratch_card.txt
run --lang English --scene MagicTrick17 --script docs/examples/parallax.txt
run --lang English --scene MagicTrick19 --script docs/examples/random_letters.txt
run --lang English --scene MagicTrick5 --script docs/examples/coverflow.txt
run --lang English --script docs/examples/booktest.txt
run --lang English --script docs/examples/business_card.txt
run --lang English --scene MagicTrick15 --script docs/examples/shuffle_burn.txt
run --lang English --scene MagicTrick16pro --script docs/examples/proton_pack.txt
run --lang English --scene MagicTrick9 --script docs/examples/slider.txt
run --lang English --scene MagicTrick6 --script docs/examples/shatter.txt
run --lang English --scene MagicTrick10 --script docs/examples/drawing.txt
run --lang English --scene MagicTrick13_card --script docs/examples/photo_card.txt
run --lang English --scene MagicTrickEE --script docs/examples/photo_business_card.txt
run --lang English --scene MagicTrick14 --script docs/examples/scorpion.txt
run --lang English --scene MagicTrick18 --script docs/examples/spinning_card.txt
run --lang English --scene MagicTrick11pro --script docs/examples/ar_chest.txt
run --lang English --scene MagicTrick12pro --script docs/examples/ar_scifi.txt
run --lang English --scene MagicTrickVIP --script docs/examples/ar_vip.txt
if command -v montage >/dev/null 2>&1; then
  montage $(for i in $(seq -w 1 52); do echo assets/Cards/card_$i.png; done) -tile 13x4 -geometry 150x218+8+8 \
    -background '#141233' -depth 8 docs/screenshots/cards_all_faces.png
fi
run --lang English --scene MagicTrick7 --script docs/examples/home_icons.txt
# Other screen sizes: a small phone and a tablet.
for size in 720x1280:320 1600x2560:320; do
  s=${size%:*}; d=${size#*:}
  run --lang English --screen "$s" --dpi "$d" --script docs/examples/sizes_menu.txt
  run --lang English --screen "$s" --dpi "$d" --scene MagicTrick10 --script docs/examples/sizes_drawing.txt
  run --lang English --screen "$s" --dpi "$d" --scene MagicTrick13_card --script docs/examples/sizes_camera.txt
  for f in menu_popup menu drawing drawing_lock photo_card; do
    mv "docs/screenshots/sizes_$f.png" "docs/screenshots/${f}_$s.png"
  done
done
