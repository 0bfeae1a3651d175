#!/usr/bin/env bash
# Builds the game as it ships (Release, precompiled) into out/rubble and runs it; arguments go to the game
# (`bash scripts/play.sh --size 1600x900`, `bash scripts/play.sh bench nuke`).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/out/rubble"
publish() { dotnet publish "$root/src/Rubble" -c Release -o "$out" --nologo -v quiet -clp:ErrorsOnly "$@" >&2; }
if ! publish; then
  # The precompiler comes as a package; without it (no package source reachable) the game still runs, compiled
  # as it starts.
  echo "play.sh: the precompiled build failed; building without precompiling" >&2
  publish -p:PublishReadyToRun=false
fi
exec dotnet "$out/rubble.dll" "$@"
