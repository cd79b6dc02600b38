#!/usr/bin/env bash
# Builds the player packages: for each platform a self-contained folder (no .NET needed on the player's
# machine) and an archive of it, both named with the game's version, with the game's icon; the Linux one
# also has a .desktop entry and a script that adds it to the application menu.
#
#   scripts/publish.sh                 # linux-x64, win-x64 and osx-arm64
#   scripts/publish.sh linux-x64       # only these platforms
#   DIST=/tmp/out scripts/publish.sh   # somewhere else than dist/
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

project=src/Qel.Desktop/Qel.Desktop.csproj
dist="${DIST:-dist}"
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$dist"
dist="$(cd "$dist" && pwd)"

version="$(dotnet msbuild "$project" -getProperty:Version -nologo | tr -d '[:space:]')"
[ -n "$version" ] || { echo "publish: no version number in the project" >&2; exit 1; }

# The icon is painted by the game's own code: build once for this machine and let it write the PNG.
dotnet build "$project" -c Release --nologo -v quiet -clp:ErrorsOnly >/dev/null
icon="$(mktemp --suffix=.png)"
trap 'rm -f "$icon"' EXIT
dotnet "src/Qel.Desktop/bin/Release/net10.0/qelworld.dll" --write-icon "$icon"

fonts=/usr/share/fonts/truetype/dejavu
font_licence=/usr/share/doc/fonts-dejavu-core/copyright

native_of() {
    case "$1" in
        linux-*) echo libraylib.so ;;
        win-*) echo raylib.dll ;;
        osx-*) echo libraylib.dylib ;;
        *) echo "publish: unknown platform $1" >&2; return 1 ;;
    esac
}

for rid in "${rids[@]}"; do
    native="$(native_of "$rid")"
    name="qelworld-$version-$rid"
    folder="$dist/$name"
    rm -rf "$folder" "$dist/$name.tar.gz" "$dist/$name.zip"
    echo "publish: $name"
    # Compiled ahead of time (ReadyToRun): the game starts about a fifth sooner than when every method is
    # compiled on its first call.
    dotnet publish "$project" -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
        -p:DebugType=none -p:GenerateDocumentationFile=false \
        -o "$folder" --nologo -v quiet -clp:ErrorsOnly >/dev/null
    # The window, drawing and sound live in raylib's native library: a package without it cannot start.
    [ -f "$folder/$native" ] || { echo "publish: $name lacks the raylib library $native" >&2; exit 1; }
    cp "$icon" "$folder/qelworld.png"
    # The game's font goes along where this machine has it: Windows and macOS have no DejaVu of their own.
    if [ -f "$fonts/DejaVuSans.ttf" ]; then
        mkdir -p "$folder/fonts"
        cp "$fonts/DejaVuSans.ttf" "$fonts/DejaVuSans-Bold.ttf" "$folder/fonts/" 2>/dev/null || cp "$fonts/DejaVuSans.ttf" "$folder/fonts/"
        [ -f "$font_licence" ] && cp "$font_licence" "$folder/fonts/LICENSE-DejaVu.txt"
    else
        echo "publish: no DejaVu fonts on this machine (fonts-dejavu-core): $name uses the system's or raylib's font"
    fi
    case "$rid" in
        linux-*)
            cp packaging/qelworld.desktop "$folder/qelworld.desktop"
            cp packaging/install-desktop-entry.sh "$folder/install-desktop-entry.sh"
            chmod +x "$folder/qelworld" "$folder/install-desktop-entry.sh"
            tar -C "$dist" -czf "$dist/$name.tar.gz" "$name"
            echo "publish: $dist/$name.tar.gz"
            ;;
        osx-*)
            chmod +x "$folder/qelworld"
            tar -C "$dist" -czf "$dist/$name.tar.gz" "$name"
            echo "publish: $dist/$name.tar.gz"
            ;;
        win-*)
            (cd "$dist" && if command -v zip >/dev/null 2>&1; then zip -qr "$name.zip" "$name"; else python3 -m zipfile -c "$name.zip" "$name"; fi)
            echo "publish: $dist/$name.zip"
            ;;
    esac
done
