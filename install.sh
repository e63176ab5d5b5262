#!/usr/bin/env bash
# Installs Sleight for the current user (or under PREFIX): one self-contained program, its assets, a
# launcher entry with the app's icon.   ./install.sh            install (again: replaces the old copy)
#                                        ./install.sh --uninstall remove what the install put there
# PREFIX defaults to ~/.local: PREFIX/bin/sleight, PREFIX/share/sleight/assets,
# PREFIX/share/applications/sleight.desktop, PREFIX/share/icons/hicolor/256x256/apps/sleight.png.
# Settings and the log stay in the data folder (XDG data home/sleight) and are not touched.
set -euo pipefail
cd "$(dirname "$0")"
PREFIX="${PREFIX:-$HOME/.local}"
bin="$PREFIX/bin/sleight"
share="$PREFIX/share/sleight"
desktop="$PREFIX/share/applications/sleight.desktop"
icon="$PREFIX/share/icons/hicolor/256x256/apps/sleight.png"

refresh_menus() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$PREFIX/share/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$PREFIX/share/icons/hicolor" 2>/dev/null || true
}

case "${1:-}" in
  --uninstall)
    rm -f "$bin" "$desktop" "$icon"
    rm -rf "$share/assets"
    rmdir "$share" 2>/dev/null || true   # only when no settings or log live there
    refresh_menus
    echo "Sleight removed from $PREFIX (settings and log kept in the data folder)"
    exit 0 ;;
  "") ;;
  -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  *) echo "install.sh: unknown option $1 (use --uninstall or nothing)" >&2; exit 2 ;;
esac

command -v dotnet >/dev/null 2>&1 || { echo "install.sh: the .NET 10 SDK (dotnet) is needed to build the program" >&2; exit 1; }
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
echo "building the self-contained program..."
if ! dotnet publish src/desktop -c Release -p:PublishProfile=linux-x64 -p:PublishDir="$out/" -v q -nologo >"$out/publish.log" 2>&1; then
  cat "$out/publish.log" >&2
  echo "install.sh: the build failed; nothing was installed" >&2
  exit 1
fi

mkdir -p "$(dirname "$bin")" "$share" "$(dirname "$desktop")" "$(dirname "$icon")"
install -m 755 "$out/sleight" "$bin.new" && mv -f "$bin.new" "$bin"
rm -rf "$share/assets.new"
cp -r "$out/assets" "$share/assets.new"
rm -rf "$share/assets"
mv "$share/assets.new" "$share/assets"
install -m 644 assets/Icon/sleight.png "$icon"
cat > "$desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Sleight
GenericName=Magic tricks
Comment=A magician's phone app: tricks disguised as ordinary phone screens
Exec="$bin"
Icon=$icon
Terminal=false
Categories=Game;Entertainment;
Keywords=magic;cards;tricks;
DESKTOP
refresh_menus
echo "installed $("$bin" --version) in $PREFIX"
case ":$PATH:" in *":$PREFIX/bin:"*) ;; *) echo "note: $PREFIX/bin is not on your PATH; start it as $bin" ;; esac
