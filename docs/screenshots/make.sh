#!/usr/bin/env bash
# Remakes the screenshots of this folder through the script runner, in a window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/desktop -c Release -v q >/dev/null
# The virtual camera for every camera trick, so a webcam on this machine does not change the pictures.
run() { xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/desktop/bin/Release/net10.0/sleight.dll --no-server --data-dir "$(mktemp -d)" --camera virtual "$@"; }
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
# The chest on a filmed table: a generated film of the printed sheet through --camera FILE.
film="$(mktemp --suffix=.avi)"
dotnet run --project tools/assetgen/target -c Release -- --video "$film" >/dev/null
run --lang English --camera "$film" --scene MagicTrick11pro --script docs/examples/ar_chest_film.txt
rm -f "$film"
if command -v montage >/dev/null 2>&1; then
  montage $(for i in $(seq -w 1 52); do echo assets/Cards/card_$i.png; done) -tile 13x4 -geometry 150x218+8+8 \
    -background '#141233' -depth 8 docs/screenshots/cards_all_faces.png
fi
run --lang English --scene MagicTrick7 --script docs/examples/home_icons.txt
