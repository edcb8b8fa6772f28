#!/usr/bin/env bash
# Runs every test project; builds the generated content first. Prints "N passed, N failed, N skipped".
# --e2e runs only the new player's journey in the window (needs DISPLAY; screenshots in artifacts/e2e/).
set -uo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
cd "$root"
target=Keyfall.sln
if [ "${1:-}" = "--e2e" ]; then
  shift
  target=tests/Keyfall.EndToEnd.Tests
  set -- --filter "Category=Journey" "$@"
fi
bash build/build-content.sh || { echo "0 passed, 1 failed"; exit 1; }
results="$root/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"
dotnet build Keyfall.sln -c Debug -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }
status=0
dotnet test "$target" -c Debug --no-build --logger "trx" --results-directory "$results" "$@" || status=$?
# the release folder, built once, copied outside the checkout and started headless for a few frames (one more test)
package_ok=0
if [ $# -eq 0 ]; then
  pkg_tmp=$(mktemp -d)
  if bash build/package.sh "$pkg_tmp/made" > "$results/package.log" 2>&1 \
     && cp -r "$pkg_tmp/made" "$pkg_tmp/copied" && rm -rf "$pkg_tmp/made" \
     && (cd "$pkg_tmp" && env -i HOME="$pkg_tmp" PATH="$pkg_tmp/no-sdk" DOTNET_ROOT="$pkg_tmp/no-sdk" "$pkg_tmp/copied/keyfall" --headless --frames 90 \
           --data-dir "$pkg_tmp/data") >> "$results/package.log" 2>&1; then
    package_ok=1; echo "release folder: made, copied to another folder, started headless: ok"
  else
    package_ok=-1; echo "release folder: FAILED (log: $results/package.log)"; tail -15 "$results/package.log"; status=1
  fi
  rm -rf "$pkg_tmp"
fi
python3 - "$results" "$package_ok" <<'PY'
import sys, glob, re
p = f = s = 0
if sys.argv[2] == "1": p += 1
if sys.argv[2] == "-1": f += 1
for path in glob.glob(sys.argv[1] + "/*.trx"):
    text = open(path, encoding="utf-8").read()
    m = re.search(r'<Counters [^>]*>', text)
    if not m: continue
    c = dict(re.findall(r'(\w+)="(\d+)"', m.group(0)))
    p += int(c.get("passed", 0)); f += int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0)) + int(c.get("aborted", 0))
    s += int(c.get("notExecuted", 0))
print(f"{p} passed, {f} failed, {s} skipped")
PY
exit $status
