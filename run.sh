#!/usr/bin/env bash
# Starts QEL World. Any options are passed to the game, e.g. ./run.sh --size 1600x900
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
exec dotnet run --project src/Qel.Desktop -c Release -- "$@"
