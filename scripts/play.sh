#!/usr/bin/env bash
# Opens the game window with the local servers running inside the program.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet run --project src/Desktop -c Release -- "$@"
