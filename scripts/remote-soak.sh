#!/usr/bin/env bash
# The remote in a child's hands, for longer: seeded random keys from the login screen against the local servers.
# Prints, per seed, the screens visited (keys pressed on each), the deeds done and every violation with the keys
# from the login screen that led to it; exits non-zero when there was one.
#   bash scripts/remote-soak.sh [SEEDS] [KEYS]      default: seeds 1 to 10, 5000 keys each
set -euo pipefail
cd "$(dirname "$0")/.."
seeds=${1:-1,2,3,4,5,6,7,8,9,10}
keys=${2:-5000}
report=$(mktemp)
trap 'rm -f "$report"' EXIT

dotnet build tests/Client.Tests --nologo -v quiet -clp:ErrorsOnly
set +e
HWATU_REMOTE_SEEDS=$seeds HWATU_REMOTE_KEYS=$keys HWATU_REMOTE_REPORT=$report \
  dotnet test tests/Client.Tests --no-build --nologo --filter "FullyQualifiedName~RandomRemoteJourneyTests" > /dev/null
status=$?
set -e
cat "$report"
exit $status
