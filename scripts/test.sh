#!/usr/bin/env bash
# Builds everything and runs every test.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Clash.slnx -c Debug
dotnet test Clash.slnx -c Debug --no-build
