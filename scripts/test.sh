#!/usr/bin/env bash
# Runs every test project of the solution. The tests of a cluster of server processes need PostgreSQL
# (KAVELO_TEST_POSTGRES, as .ci/run sets it) and are left out without it.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -n "${KAVELO_TEST_POSTGRES:-}" ]; then
    dotnet test Kavelo.slnx -c Release "$@"
else
    echo "KAVELO_TEST_POSTGRES is not set: the process-cluster tests are left out" >&2
    dotnet test Kavelo.slnx -c Release --filter "Category!=ProcessCluster" "$@"
fi
