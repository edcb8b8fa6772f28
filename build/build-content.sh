#!/usr/bin/env bash
# Builds assets/ with the content builder when missing or stale (stamp = hash of the builder's sources).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
hash=$( (find tools/Keyfall.ContentBuilder -type f \( -name '*.cs' -o -name '*.csproj' -o -name '*.tsv' -o -name '*.json' -o -name '*.txt' \) -not -path '*/bin/*' -not -path '*/obj/*' -print0 | sort -z | xargs -0 sha256sum) | sha256sum | cut -c1-16)
if [ -f assets/.stamp ] && [ "$(cat assets/.stamp)" = "$hash" ]; then exit 0; fi
echo "Building the game content (songs, charts, art, tables) into assets/ ..."
dotnet run --project tools/Keyfall.ContentBuilder -c Release -p:SkipContent=true -- --out "$root/assets"
mkdir -p assets && echo "$hash" > assets/.stamp
