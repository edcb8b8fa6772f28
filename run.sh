#!/usr/bin/env bash
# Runs the game in a window; builds the generated content first. Extra arguments go to the game (see README).
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
cd "$root"
bash build/build-content.sh
exec dotnet run --project src/Keyfall -c Release -- "$@"
