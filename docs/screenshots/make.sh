#!/usr/bin/env bash
# Remakes the screenshots of this folder through the script runner, in a window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/desktop -c Release -v q >/dev/null
# The virtual camera for every camera trick, so a webcam on this machine does not change the pictures.
run() { xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/desktop/bin/Release/net10.0/sleight.dll --no-server --fast --data-dir "$(mktemp -d)" --camera virtual "$@"; }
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
run --lang English --scene MagicTrick19 --script docs/examples/random_letters_scripts.txt
run --lang English --scene MagicTrick5 --script docs/examples/coverflow.txt
run --lang English --script docs/examples/booktest.txt
run --lang English --script docs/examples/business_card.txt
run --lang English --script docs/examples/text_field.txt
run --lang English --scene MagicTrick15 --script docs/examples/shuffle_burn.txt
run --lang English --scene MagicTrick16pro --script docs/examples/proton_pack.txt
run --lang English --scene MagicTrick9 --script docs/examples/slider.txt
run --lang English --scene MagicTrick6 --script docs/examples/shatter.txt
run --lang English --scene MagicTrick10 --script docs/examples/drawing.txt
run --lang English --scene MagicTrick13_card --script docs/examples/photo_card.txt
run --lang English --scene MagicTrick13_txt --script docs/examples/photo_messages.txt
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
run --lang English --script docs/examples/device_strip.txt
run --lang English --present --scene MagicTrick7 --script docs/examples/presentation.txt
# The picker in a home of its own, so the picture shows the same folders on every machine.
home="$(mktemp -d)"
mkdir -p "$home/Pictures/Tricks"
cp assets/Cards/card_01.png assets/Cards/card_12.png assets/Cards/card_27.png "$home/Pictures/"
cp assets/Cards/card_40.png "$home/Pictures/Tricks/"
HOME="$home" XDG_CONFIG_HOME="$home/.config" run --lang French --scene MagicTrick6_Picture --script docs/examples/picker.txt
rm -rf "$home"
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
# The share sheet of the OXO trick with the embedded server open to the local network (127.0.0.2 stands
# in for the machine's address there), then the spectators' pages on a phone-sized Chromium.
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/desktop/bin/Release/net10.0/sleight.dll --lang English \
  --spectators lan --lan-address 127.0.0.2 --data-dir "$(mktemp -d)" --script docs/examples/share_sheet.txt
if command -v chromium >/dev/null 2>&1 && command -v curl >/dev/null 2>&1; then
  dotnet build src/accomplice -c Release -v q >/dev/null
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  base="http://127.0.0.1:$port"
  dotnet src/accomplice/bin/Release/net10.0/Sleight.Accomplice.dll --urls "$base" --data-dir "$(mktemp -d)" >/dev/null &
  server=$!
  trap 'kill $server' EXIT
  for _ in $(seq 50); do curl -sf "$base/healthz" >/dev/null && break; sleep 0.2; done
  member() { python3 -c 'import json, sys; print(json.load(sys.stdin)[sys.argv[1]].split("|")[int(sys.argv[2])])' "$1" "$2"; }
  shot() { chromium --headless --no-sandbox --disable-gpu --hide-scrollbars --window-size="$1" --force-device-scale-factor=2 \
             --lang=en-US --screenshot="$2" "$3" 2>/dev/null; }
  oxo=$(curl -s -X POST "$base/apps/src/magictrick2/get_link.php" | member oxo_link 0)
  for square in 1 9; do curl -s -H 'Accept: application/json' -d square=$square "$oxo/move" >/dev/null; done
  shot 390,844 docs/screenshots/spectator_oxo.png "$oxo"
  for square in 7 4; do curl -s -H 'Accept: application/json' -d square=$square "$oxo/move" >/dev/null; done
  shot 320,640 docs/screenshots/spectator_oxo_won_320.png "$oxo"
  picture=$(curl -s -X POST -d email=performer@example.org -d language=english "$base/second/get_link.php")
  curl -s -X POST -d id_game="$(echo "$picture" | member picture_link 1)" -d card=25 "$base/second/update_pic.php" >/dev/null
  shot 390,844 docs/screenshots/spectator_card.png "$(echo "$picture" | member picture_link 0)"
  letters=$(curl -s -X POST "$base/apps/src/magictrick19/get_link.php" | member mt19_link 0)
  shot 390,844 docs/screenshots/spectator_letters.png "$letters"
  shot 390,844 docs/screenshots/spectator_root.png "$base/"
fi
