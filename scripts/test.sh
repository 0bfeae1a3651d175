#!/usr/bin/env bash
# Runs every test project and prints one summary line: "N passed, N failed, N skipped".
# Windowed tests need a display: when there is none and xvfb-run exists, the run happens under Xvfb.
set -uo pipefail
cd "$(dirname "$0")/.."
results="$(mktemp -d)"
cmd=(dotnet test Rubble.slnx --logger "trx" --results-directory "$results" "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  cmd=(xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}")
fi
"${cmd[@]}"
status=$?
python3 - "$results" "$status" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
passed = failed = skipped = 0
files = glob.glob(sys.argv[1] + "/**/*.trx", recursive=True)
for f in files:
    c = ET.parse(f).getroot().find(".//{*}ResultSummary/{*}Counters")
    if c is None: continue
    n = lambda k: int(c.get(k, 0))
    p, x = n("passed"), n("failed") + n("error") + n("timeout") + n("aborted")
    passed += p; failed += x
    # Skipped tests are in "total" but in no outcome counter ("notExecuted" stays 0 for them).
    skipped += max(0, n("total") - p - x)
if not files and int(sys.argv[2]) != 0:
    failed += 1
print(f"{passed} passed, {failed} failed, {skipped} skipped")
sys.exit(1 if failed or int(sys.argv[2]) != 0 else 0)
PY
