#!/usr/bin/env bash
# Builds the game as it ships (Release, precompiled) into out/rubble and runs it; arguments go to the game
# (`bash scripts/play.sh --size 1600x900`, `bash scripts/play.sh bench nuke`).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/out/rubble"
dotnet publish "$root/src/Rubble" -c Release -o "$out" --nologo -v quiet -clp:ErrorsOnly >&2
exec dotnet "$out/rubble.dll" "$@"
