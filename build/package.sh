#!/usr/bin/env bash
# Makes the release folder artifacts/keyfall-linux-x64/: the executable `keyfall` with the .NET runtime, the native
# libraries, assets/ and fonts/ beside it. It runs from any folder, on a machine without the .NET SDK.
#   bash build/package.sh [OUTDIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
out="${1:-$root/artifacts/keyfall-linux-x64}"
rid=linux-x64

bash build/build-content.sh
bash build/fetch-fonts.sh "$root/build/fonts"

# ReadyToRun needs the crossgen pack; without it (an offline machine that never restored it) publish plain IL
r2r=true
echo "publishing keyfall ($rid, self-contained, ReadyToRun) ..."
stage=$(mktemp -d); trap 'rm -rf "$stage"' EXIT
if ! dotnet publish src/Keyfall -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=$r2r \
     -p:DebugType=none -o "$stage/app" -nologo -v q -m:4 > "$stage/publish.log" 2>&1; then
  echo "ReadyToRun publish failed; publishing without it (see below)" >&2
  tail -5 "$stage/publish.log" >&2
  r2r=false
  rm -rf "$stage/app"
  dotnet publish src/Keyfall -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=false \
      -p:DebugType=none -o "$stage/app" -nologo -v q -m:4
fi

cp -r assets "$stage/app/assets"
mkdir -p "$stage/app/fonts"
cp build/fonts/*.ttf "$stage/app/fonts/"
rm -rf "$out"; mkdir -p "$(dirname "$out")"
mv "$stage/app" "$out"
size=$(du -sh "$out" | cut -f1)
echo "made $out ($size, ReadyToRun $r2r): run it with $out/keyfall"
