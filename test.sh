#!/usr/bin/env bash
# Runs every test: installs missing system packages, starts PostgreSQL for the server's storage tests
# (when it can; under CI, KEEPSAKE_CI=1, it must), then runs the test projects (window tests start their own Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
if [ -f .ci/postgres.sh ]; then
  pg_log="${KEEPSAKE_PG_LOG:-/tmp/keepsake-postgres.log}"
  pg_env=$(mktemp)
  if bash .ci/postgres.sh > "$pg_env" 2>"$pg_log"; then
    # shellcheck disable=SC1090
    source "$pg_env"
    trap 'bash .ci/postgres.sh stop >/dev/null 2>&1 || true' EXIT
  elif [ "${KEEPSAKE_CI:-}" = 1 ]; then
    echo "PostgreSQL could not be started, and under CI its storage tests must run (see $pg_log):"
    tail -n 5 "$pg_log"
    rm -f "$pg_env"
    exit 1
  else
    echo "PostgreSQL could not be started; its storage tests will be skipped (see $pg_log)."
  fi
  rm -f "$pg_env"
fi
out=$(mktemp)
status=0
dotnet test Keepsake.slnx -c Release --logger "console;verbosity=minimal" "$@" 2>&1 | tee "$out" || status=$?
# One closing line over all test projects.
# A test host that crashed counts as a failure here too: its project's run is cut short.
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     /^Test Run Aborted/ { a++ }
     END { gsub(",", "", p); printf "%d passed, %d failed, %d skipped", p, f, s; if (a) printf ", %d test run(s) aborted (a test host crashed)", a; printf "\n" }' "$out"
rm -f "$out"
exit $status
