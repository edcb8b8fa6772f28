#!/usr/bin/env bash
# Fuzzes every parser of outside input from the real packed files for a bounded time:
#   bash build/fuzz.sh [seconds per target, default 60] [--findings DIR]
# Each target runs in several processes with different seeds (spread over the cores); one line per target with
# the inputs tried, crashes, hangs (an input over 1 s) and the slowest input. Exit 1 on any crash or hang.
# Findings are minimised into DIR (default artifacts/fuzz-findings/); copy one into
# tests/Keyfall.Proof.Tests/fixtures/<target>/ to keep it as a regular test.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
seconds="${1:-60}"
findings="$root/artifacts/fuzz-findings"
[ "${2:-}" = "--findings" ] && findings="${3:?--findings needs a folder}"
bash build/build-content.sh >/dev/null || { echo "content build failed"; exit 1; }
dotnet build tools/Keyfall.Fuzz -c Release -nologo -v q >/dev/null || { echo "fuzz build failed"; exit 1; }
dll="$root/tools/Keyfall.Fuzz/bin/Release/net10.0/Keyfall.Fuzz.dll"
targets=(chart tables catalogue secure-prefs prefs-file settings-file automation board-file board-answer board-request board-records)
jobs=$(( $(nproc) / ${#targets[@]} )); [ "$jobs" -lt 1 ] && jobs=1
# In the long form (60 s or more) the leaderboard's targets run until 10^6 inputs at least (past the time if need
# be); the board file's reader is the slowest per input, so it gets more processes.
declare -A min=()
if awk -v s="$seconds" 'BEGIN { exit !(s >= 60) }'; then min=([board-file]=1000000 [board-answer]=1000000 [board-request]=1000000 [board-records]=1000000); fi
declare -A extra=([board-file]=2)
out="$(mktemp -d)"
for t in "${targets[@]}"; do
  n=$(( jobs + ${extra[$t]:-0} ))
  each=$(( (${min[$t]:-0} + n - 1) / n ))
  for j in $(seq "$n"); do
    dotnet "$dll" --tsv --target "$t" --seconds "$seconds" --min-inputs "$each" --seed "$((RANDOM * 31 + j))" --assets "$root/assets" \
      --findings "$findings" >"$out/$t.$j.tsv" 2>"$out/$t.$j.err" &
  done
done
wait
status=0
printf '%-14s %12s %9s %7s %12s\n' target inputs crashes hangs slowest
for t in "${targets[@]}"; do
  if ! cat "$out/$t".*.tsv 2>/dev/null | grep -q .; then echo "$t: did not run"; cat "$out/$t".*.err; status=1; continue; fi
  cat "$out/$t".*.tsv | awk -F'\t' -v t="$t" '
    { i += $2; c += $3; h += $4; if ($5 + 0 > s) s = $5 + 0; if (f == "" && $6 != "") f = $6 }
    END { printf "%-14s %12d %9s %7s %9.1f ms%s\n", t, i, c " crashes", h " hangs", s, (f != "" ? "  first: " f : "");
          exit (c + h > 0) }' || status=1
done
rm -rf "$out"
[ $status -eq 0 ] || echo "findings saved under $findings"
exit $status
