#!/usr/bin/env bash
# Builds the player's archives into artifacts/: switchyard-VERSION-linux-x64.tar.gz (native code),
# switchyard-VERSION-win-x64.zip and switchyard-VERSION-osx-arm64.zip (each with its own runtime).
#   tools/release.sh [RID ...]     only the named systems (linux-x64, win-x64, osx-arm64)
# Needs the .NET SDK, clang and lld (the native Linux build), zip, and a display or Xvfb (the icon is
# drawn by the game itself).
set -euo pipefail

cd "$(dirname "$0")/.."
root=$(pwd)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

fail() {
    echo "release: $*" >&2
    exit 1
}

for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64|osx-arm64) ;;
        *) fail "unknown system '$rid' (linux-x64, win-x64 or osx-arm64)" ;;
    esac
done
for rid in "${rids[@]}"; do
    if [ "$rid" != linux-x64 ]; then
        command -v zip >/dev/null || fail "zip is not installed (apt-get install zip)"
    fi
done
if [[ " ${rids[*]} " == *" linux-x64 "* ]]; then
    # The native Linux build links with clang and lld.
    command -v clang >/dev/null || fail "clang is not installed (apt-get install clang lld)"
fi

version=$(dotnet msbuild src/Switchyard.Desktop -getProperty:Version)
[ -n "$version" ] || fail "the version could not be read from src/Switchyard.Desktop"
artifacts=$root/artifacts
mkdir -p "$artifacts"

# The player's README: the shared text with the start and the save folder of that system.
readme() {
    local rid=$1 out=$2 start save more
    case "$rid" in
        linux-x64)
            start="Run ./Switchyard in this folder (no .NET or other runtime is needed), or install it
for your user with ./install.sh --user: then 'switchyard' starts it, and it is in the Games menu.
./install.sh --user --uninstall takes it away again. The window needs X11 and OpenGL; without a
sound device the game runs silent."
            save="Linux: \$XDG_DATA_HOME/switchyard/save.json, else ~/.local/share/switchyard/save.json."
            more="./Switchyard --help lists the options (window size, a level to open, custom level folders), and
./Switchyard --version prints the version (once installed: switchyard --help)." ;;
        win-x64)
            start="Double-click Switchyard.exe in this folder (no .NET or other runtime is needed). The
folder must stay whole: the game reads its levels from content\\ beside the program."
            save="Windows: %LOCALAPPDATA%\\switchyard\\save.json."
            more="Switchyard.exe is a windowed program: it opens no console, so --help and --version print
nothing, even from a Command Prompt. The options are those of the other systems, for instance
Switchyard.exe --data-dir DIR (another save folder), --level N (the level Play opens, from 0),
--size 1280x800 (the window size), --content DIR (another folder of levels)." ;;
        osx-arm64)
            start="Open a Terminal in this folder and run ./Switchyard (no .NET or other runtime is
needed; Apple silicon). The program is not signed: if macOS refuses to open it, run
xattr -dr com.apple.quarantine . in this folder once."
            save="macOS: ~/Library/Application Support/switchyard/save.json."
            more="./Switchyard --help lists the options (window size, a level to open, custom level folders), and
./Switchyard --version prints the version." ;;
    esac
    awk -v version="$version" -v start="$start" -v save="$save" -v more="$more" '
        { gsub(/\{\{VERSION\}\}/, version); if ($0 == "{{START}}") { print start; next } if ($0 == "{{SAVE}}") { print save; next } if ($0 == "{{MORE}}") { print more; next } print }
    ' packaging/README.txt > "$out"
}

for rid in "${rids[@]}"; do
    name=switchyard-$version-$rid
    publish=$artifacts/publish/$rid
    stage=$artifacts/stage/$name
    echo "release: $name"
    rm -rf "$publish" "$stage"
    dotnet publish src/Switchyard.Desktop -c Release -r "$rid" -o "$publish" -nologo -v quiet \
        || fail "dotnet publish -r $rid failed"
    mkdir -p "$stage"
    # Symbols stay behind: a player's folder holds what runs.
    cp -R "$publish/." "$stage/"
    find "$stage" \( -name '*.pdb' -o -name '*.dbg' \) -delete
    case "$rid" in
        linux-x64) native=libraylib.so ;;
        win-x64) native=raylib.dll ;;
        osx-arm64) native=libraylib.dylib ;;
    esac
    [ -f "$stage/$native" ] || fail "$rid: $native is missing from the build"
    readme "$rid" "$stage/README.txt"

    rm -f "$artifacts/$name.tar.gz" "$artifacts/$name.zip"
    if [ "$rid" = linux-x64 ]; then
        [ -x "$stage/Switchyard" ] || fail "linux-x64: the native program is missing"
        cp packaging/linux/switchyard.desktop packaging/linux/install.sh "$stage/"
        chmod 755 "$stage/install.sh" "$stage/Switchyard"
        # The icon is drawn by the build itself; a virtual screen serves where there is no display.
        icon_cmd=("$stage/Switchyard" --icon "$stage/switchyard.png")
        if [ -z "${DISPLAY:-}" ]; then
            command -v xvfb-run >/dev/null || fail "the icon needs a display or xvfb-run (apt-get install xvfb xauth)"
            icon_cmd=(xvfb-run -a -s "-screen 0 1280x1024x24" "${icon_cmd[@]}")
        fi
        "${icon_cmd[@]}" || fail "the icon could not be drawn"
        tar -C "$artifacts/stage" --owner=0 --group=0 -czf "$artifacts/$name.tar.gz" "$name"
        echo "release: artifacts/$name.tar.gz"
    else
        (cd "$artifacts/stage" && zip -qr -X "$artifacts/$name.zip" "$name")
        echo "release: artifacts/$name.zip"
    fi
done
