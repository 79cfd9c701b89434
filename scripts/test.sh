#!/usr/bin/env bash
# Builds everything and runs every test project; window tests draw under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh

# No sound device on CI machines: OpenAL runs silently.
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Hwatu.slnx --nologo -v quiet -clp:ErrorsOnly

log=$(mktemp)
# The exit status of dotnet test, not of tee: a failed test must fail the run.
set +e
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Hwatu.slnx --no-build --nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One closing line over all test projects.
awk '
  /(Passed|Failed)! +- +Failed:/ {
    gsub(",", "");
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") f += $(i+1);
      if ($i == "Passed:") p += $(i+1);
      if ($i == "Skipped:") s += $(i+1);
    }
  }
  END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
