#!/usr/bin/env bash
# The reliability figures in one run: fuzzing per target, kills per kind, hostile requests per kind, and the
# leaderboard over an S3 endpoint that fails every other call (skipped, saying so, without moto_server).
#   bash build/proof.sh [fuzz seconds per target, default 60] [kills per kind, default 200] [hostile scale, default 100]
# Exit 1 when any job found a crash, a hang, a loss or an escape.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
fuzz="${1:-60}"; kills="${2:-200}"; scale="${3:-100}"
status=0
echo "== fuzzing ($fuzz s per target)"
bash build/fuzz.sh "$fuzz" || status=1
dotnet build src/Keyfall -c Release -nologo -v q >/dev/null && dotnet build tools/Keyfall.Proof -c Release -nologo -v q >/dev/null \
  || { echo "build failed"; exit 1; }
proof="$root/tools/Keyfall.Proof/bin/Release/net10.0/Keyfall.Proof.dll"
echo "== kills ($kills per kind)"
dotnet "$proof" kill --trials "$kills" --exe "$root/src/Keyfall/bin/Release/net10.0/keyfall.dll" --assets "$root/assets" || status=1
echo "== hostile clients of the content server (scale $scale)"
dotnet "$proof" hostile --scale "$scale" || status=1
echo "== the leaderboard over a flaky S3 endpoint"
dotnet "$proof" flaky-s3 --rounds 30 || status=1
exit $status
