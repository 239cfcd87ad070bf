#!/bin/sh
# Installs the game from this folder for the current user, or takes it away again:
#   ./install.sh --user              the game into ~/.local/lib/switchyard, the command `switchyard` into
#                                    ~/.local/bin, a menu entry and its icon into ~/.local/share
#   ./install.sh --user --uninstall  removes all of that; the saved progress stays
set -eu

usage() {
    echo "usage: $0 --user [--uninstall]" >&2
    exit 2
}

user=no
uninstall=no
for arg in "$@"; do
    case "$arg" in
        --user) user=yes ;;
        --uninstall) uninstall=yes ;;
        -h|--help) echo "usage: $0 --user [--uninstall]"; exit 0 ;;
        *) echo "install.sh: unknown option '$arg'" >&2; usage ;;
    esac
done
# Only a per-user install is offered: it needs no root and touches nothing outside the home folder.
[ "$user" = yes ] || usage

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
lib_dir=$HOME/.local/lib/switchyard
bin_link=$HOME/.local/bin/switchyard
desktop_file=$data_home/applications/switchyard.desktop
icon_file=$data_home/icons/hicolor/256x256/apps/switchyard.png

refresh_menus() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    fi
}

if [ "$uninstall" = yes ]; then
    # The link is taken away only when it is ours: a `switchyard` of another origin is left alone.
    if [ -L "$bin_link" ] && [ "$(readlink "$bin_link")" = "$lib_dir/Switchyard" ]; then
        rm -f "$bin_link"
    fi
    rm -f "$desktop_file" "$icon_file"
    rm -rf "$lib_dir"
    refresh_menus
    echo "Switchyard is uninstalled. Your progress stays in ${SWITCHYARD_DATA_DIR:-$data_home/switchyard}."
    exit 0
fi

for f in Switchyard libraylib.so content switchyard.desktop switchyard.png; do
    if [ ! -e "$here/$f" ]; then
        echo "install.sh: $here/$f is missing; run install.sh from the extracted release folder" >&2
        exit 1
    fi
done
if [ -e "$bin_link" ] && ! { [ -L "$bin_link" ] && [ "$(readlink "$bin_link")" = "$lib_dir/Switchyard" ]; }; then
    echo "install.sh: $bin_link exists and is not this game's; move it away first" >&2
    exit 1
fi

# A fresh copy beside the old one, swapped in at the end, so a failed copy leaves the old install working.
mkdir -p "$HOME/.local/lib" "$HOME/.local/bin" "$data_home/applications" "$(dirname "$icon_file")"
staging=$lib_dir.new.$$
rm -rf "$staging"
mkdir -p "$staging"
cp -R "$here/Switchyard" "$here/libraylib.so" "$here/content" "$here/README.txt" "$staging/"
rm -rf "$lib_dir.old.$$"
[ ! -e "$lib_dir" ] || mv "$lib_dir" "$lib_dir.old.$$"
mv "$staging" "$lib_dir"
rm -rf "$lib_dir.old.$$"

ln -sfn "$lib_dir/Switchyard" "$bin_link"
cp "$here/switchyard.png" "$icon_file"
# The menu entry names the program by its full path: ~/.local/bin is not on every desktop session's PATH.
sed "s|^Exec=.*|Exec=$bin_link|; s|^Icon=.*|Icon=$icon_file|" "$here/switchyard.desktop" > "$desktop_file.tmp"
mv "$desktop_file.tmp" "$desktop_file"
chmod 644 "$desktop_file" "$icon_file"
refresh_menus

echo "Switchyard $("$lib_dir/Switchyard" --version | sed 's/^Switchyard //') is installed: run 'switchyard', or find it in the Games menu."
case ":$PATH:" in
    *":$HOME/.local/bin:"*) ;;
    *) echo "Note: $HOME/.local/bin is not on your PATH; add it, or run $bin_link." ;;
esac
