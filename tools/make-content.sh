#!/usr/bin/env bash
# Regenerates everything under content/ that is made, not drawn by hand:
#   content/leveljson  levels 1-350 from LevelForge (seeded, each proven winnable)
#   content/sprites    foods from Twemoji artwork, the rest drawn by tools/make-sprites.py
#   content/sounds     synthesised by tools/make-sounds.py
#   content/fonts      Quicksand, copied from Debian's fonts-quicksand
# Needs dotnet, python3, npm, rsvg-convert (librsvg2-bin) and fonts-quicksand; on Debian the missing
# packages are installed when run as root. Run from anywhere; paths are taken from the repository.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
content="$root/content"
twemoji_version="15.0.0"
cache="${XDG_CACHE_HOME:-$HOME/.cache}/vorandelquiste/twemoji-svg-$twemoji_version"

need_packages=()
command -v rsvg-convert >/dev/null || need_packages+=(librsvg2-bin)
[ -f /usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf ] || need_packages+=(fonts-quicksand)
if [ ${#need_packages[@]} -gt 0 ]; then
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_packages[@]}"
    else
        echo "Missing: ${need_packages[*]} (install them and run again)" >&2
        exit 1
    fi
fi

echo "== levels"
dotnet run --project "$root/tools/LevelForge/LevelForge.csproj" -c Release -- --out "$content/leveljson"

echo "== sprites"
if [ ! -f "$cache/package/1f34e.svg" ]; then
    mkdir -p "$cache"
    (cd "$cache" && npm pack --silent "@twemoji/svg@$twemoji_version" >/dev/null && tar xzf "twemoji-svg-$twemoji_version.tgz")
fi
python3 "$root/tools/make-sprites.py" --twemoji "$cache/package" --out "$content/sprites"

echo "== sounds"
python3 "$root/tools/make-sounds.py" --out "$content/sounds"

echo "== fonts"
mkdir -p "$content/fonts"
cp /usr/share/fonts/truetype/quicksand/Quicksand-Regular.ttf /usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf "$content/fonts/"
{
    echo "Copyright 2011 The Quicksand Project Authors"
    echo
    echo "This Font Software is licensed under the SIL Open Font License, Version 1.1."
    echo "This license is copied below, and is also available with a FAQ at:"
    echo "https://openfontlicense.org"
    echo
    echo "-----------------------------------------------------------"
    echo "SIL OPEN FONT LICENSE Version 1.1 - 26 February 2007"
    echo "-----------------------------------------------------------"
    echo
    # The licence text as Debian ships it, without the copyright file's indentation.
    awk '/^License: OFL-1.1/ {on=1; next} on && /^[^ ]/ {exit} on {sub(/^ /, ""); if ($0 == ".") $0 = ""; print}' \
        /usr/share/doc/fonts-quicksand/copyright
} > "$content/fonts/OFL.txt"

echo "content regenerated in $content"
