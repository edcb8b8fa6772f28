#!/usr/bin/env bash
# Publishes the game and the empty-window reference the way they ship (ReadyToRun, framework-dependent) into
# artifacts/publish/, for the start-up figures of the benchmark report; the benchmarks too, so the catalogue's first
# call is timed in game code compiled ahead as the game ships it.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
rid="linux-$(uname -m | sed 's/x86_64/x64/;s/aarch64/arm64/')"
for p in src/Keyfall bench/Keyfall.EmptyWindow bench/Keyfall.Benchmarks; do
  name=$(basename "$p")
  dotnet publish "$root/$p" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o "$root/artifacts/publish/$name" -nologo -v q
done
