#!/usr/bin/env bash
# Runs the game in a window; on the first run installs what the content build needs, builds the content and fetches
# the fonts (later runs skip all of it). Extra arguments go to the game (see README).
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
cd "$root"

# the content build encodes the songs with lame; the fonts come from npm
missing=()
command -v lame >/dev/null 2>&1 || missing+=(lame)
command -v npm >/dev/null 2>&1 || missing+=(npm)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing what the content build needs: ${missing[*]} (apt-get) ..."
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}"
  else
    echo "run.sh: missing ${missing[*]}; install with: sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi
if ! command -v dotnet >/dev/null 2>&1; then
  echo "run.sh: the .NET 10 SDK is missing; install it (https://dot.net), or play the release folder (bash build/package.sh)" >&2
  exit 1
fi

bash build/fetch-fonts.sh "$root/build/fonts"
bash build/build-content.sh
if [ ! -x src/Keyfall/bin/Release/net10.0/keyfall ]; then echo "building the game (first run only) ..."; fi
exec dotnet run --project src/Keyfall -c Release -- "$@"
