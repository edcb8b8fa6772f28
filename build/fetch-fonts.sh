#!/usr/bin/env bash
# Fetches the two pinned font packages and keeps only Regular and Bold.
set -euo pipefail
out="${1:?usage: fetch-fonts.sh OUTDIR}"
if [ -f "$out/NotoSansSC-Regular.ttf" ] && [ -f "$out/NotoSansSC-Bold.ttf" ] \
   && [ -f "$out/NotoSansThai-Regular.ttf" ] && [ -f "$out/NotoSansThai-Bold.ttf" ]; then exit 0; fi
if ! command -v npm >/dev/null 2>&1; then
  echo "error: the fonts are fetched with npm, which is not installed; install Node.js and npm (Debian: apt-get install npm)" >&2
  exit 1
fi
mkdir -p "$out"
echo "fetching the fonts from npm: @expo-google-fonts/noto-sans-sc@0.4.3 and @expo-google-fonts/noto-sans-thai@0.4.2 (Regular and Bold) into $out ..." >&2
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
( cd "$tmp" && npm pack --silent @expo-google-fonts/noto-sans-sc@0.4.3 @expo-google-fonts/noto-sans-thai@0.4.2 >/dev/null )
tar -xzf "$tmp"/expo-google-fonts-noto-sans-sc-0.4.3.tgz -C "$tmp" package/400Regular/NotoSansSC_400Regular.ttf package/700Bold/NotoSansSC_700Bold.ttf
mv "$tmp"/package "$tmp"/sc
tar -xzf "$tmp"/expo-google-fonts-noto-sans-thai-0.4.2.tgz -C "$tmp" package/400Regular/NotoSansThai_400Regular.ttf package/700Bold/NotoSansThai_700Bold.ttf
# rename via a temp name then move into place, so a half-fetched set is never seen as complete
for pair in "sc/400Regular/NotoSansSC_400Regular.ttf:NotoSansSC-Regular.ttf" "sc/700Bold/NotoSansSC_700Bold.ttf:NotoSansSC-Bold.ttf" \
            "package/400Regular/NotoSansThai_400Regular.ttf:NotoSansThai-Regular.ttf" "package/700Bold/NotoSansThai_700Bold.ttf:NotoSansThai-Bold.ttf"; do
  src="$tmp/${pair%%:*}"; dst="$out/${pair##*:}"
  cp "$src" "$dst.tmp.$$" && mv -f "$dst.tmp.$$" "$dst"
done
echo "fonts ready in $out" >&2
