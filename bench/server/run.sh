#!/usr/bin/env bash
# Check-in load on the rewards server, with /status of the same server as the baseline.
#
# Builds the server, seeds a SQLite database with the demo event, 10,000 enrolled accounts and the
# event's codes, starts the server on 127.0.0.1, and runs wrk against the app's check-in request and
# then against its count request. Prints requests/s, p50, p99 and errors of both with their ratio,
# then checks that every (account, reward) pair asked for was stored exactly once.
#
#   bash bench/server/run.sh            (DURATION=10s CONNECTIONS=64 ACCOUNT_COUNT=10000)
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
HERE="$ROOT/bench/server"
DURATION="${DURATION:-10s}"
CONNECTIONS="${CONNECTIONS:-64}"
ACCOUNT_COUNT="${ACCOUNT_COUNT:-10000}"
WORK="$(mktemp -d /tmp/keepsake-bench.XXXXXX)"
SERVER_PID=""

cleanup() {
  if [ -n "$SERVER_PID" ] && kill -0 "$SERVER_PID" 2>/dev/null; then
    kill "$SERVER_PID" 2>/dev/null || true
    wait "$SERVER_PID" 2>/dev/null || true
  fi
  [ -n "${KEEP_WORK:-}" ] && echo "kept $WORK" >&2 || rm -rf "$WORK"
}
trap cleanup EXIT

if ! command -v wrk >/dev/null; then
  echo "installing wrk" >&2
  DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null
fi

echo "building the server (Release)" >&2
dotnet build "$ROOT/server/Keepsake.Server.csproj" -c Release -v q -nologo -o "$WORK/bin" >"$WORK/build.log" 2>&1 \
  || { cat "$WORK/build.log"; exit 1; }
SERVER="$WORK/bin/Keepsake.Server"
DB="$WORK/rewards.db"
export KEEPSAKE_STORAGE="$DB"

echo "seeding: demo event, $ACCOUNT_COUNT accounts" >&2
"$SERVER" demo --out "$WORK/qr" >/dev/null
seq -f "bench-%05g.near" 1 "$ACCOUNT_COUNT" > "$WORK/accounts.txt"
seq -f "warmup-%03g.near" 1 200 > "$WORK/warmup-accounts.txt"
cat "$WORK/accounts.txt" "$WORK/warmup-accounts.txt" > "$WORK/all-accounts.txt"
"$SERVER" enroll --event demo --from-file "$WORK/all-accounts.txt" >/dev/null
"$SERVER" codes --event demo > "$WORK/codes.txt"

# Port 0: the server takes a free port and says which on its "Listening on" line.
"$SERVER" serve --urls "http://127.0.0.1:0" --log-level Warning >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
BASE=""
for _ in $(seq 1 100); do
  BASE="$(sed -n 's|^Listening on \(http://127.0.0.1:[0-9]*\).*|\1|p' "$WORK/server.log")"
  [ -n "$BASE" ] && curl -fs "$BASE/status?nearid='bench-00001.near" >/dev/null 2>&1 && break
  kill -0 "$SERVER_PID" 2>/dev/null || { cat "$WORK/server.log"; exit 1; }
  sleep 0.1
done
[ -n "$BASE" ] && curl -fs "$BASE/status?nearid='bench-00001.near" >/dev/null || { echo "the server did not answer" >&2; cat "$WORK/server.log"; exit 1; }

run_wrk() { # script, label, accounts file, duration
  ACCOUNTS="$3" CODES="$WORK/codes.txt" PAIRS_OUT="$WORK/pairs-$2.txt" \
    wrk -t"$CONNECTIONS" -c"$CONNECTIONS" -d"$4" --latency -s "$HERE/$1" "$BASE" >"$WORK/$2.txt" 2>&1
  grep '^RESULT' "$WORK/$2.txt" || { cat "$WORK/$2.txt"; exit 1; }
}

# A short warm-up on accounts of its own, so that the measured runs see compiled code; its
# grants are checked with the others.
echo "wrk: warm-up 2s, then $CONNECTIONS connections (one per thread), $DURATION each" >&2
run_wrk checkin.lua warmup "$WORK/warmup-accounts.txt" 2s >/dev/null
CHECKIN="$(run_wrk checkin.lua checkin "$WORK/accounts.txt" "$DURATION")"
STATUS="$(run_wrk status.lua status "$WORK/accounts.txt" "$DURATION")"

kill "$SERVER_PID"; wait "$SERVER_PID" 2>/dev/null || true; SERVER_PID=""

field() { echo "$1" | sed -n "s/.*$2=\([0-9.]*\).*/\1/p"; }

# Every answered pair must be stored once; besides those, only pairs still in flight when wrk
# stopped may have been stored.
"$SERVER" grants --event demo | tail -n +2 | cut -d, -f1,3 > "$WORK/granted.txt"
sort -u "$WORK/pairs-warmup.txt" "$WORK/pairs-checkin.txt" > "$WORK/answered.sorted"
sort -u "$WORK/pairs-warmup.txt.inflight" "$WORK/pairs-checkin.txt.inflight" "$WORK/answered.sorted" > "$WORK/sent.sorted"
sort "$WORK/granted.txt" > "$WORK/granted.sorted"
DUPLICATES="$(uniq -d "$WORK/granted.sorted" | wc -l)"
MISSING="$(comm -23 "$WORK/answered.sorted" <(sort -u "$WORK/granted.sorted") | wc -l)"
UNEXPECTED="$(comm -13 "$WORK/sent.sorted" <(sort -u "$WORK/granted.sorted") | wc -l)"
INFLIGHT_STORED="$(comm -12 <(comm -13 "$WORK/answered.sorted" "$WORK/sent.sorted") <(sort -u "$WORK/granted.sorted") | wc -l)"

printf '\n%-9s %12s %10s %10s %8s\n' "request" "requests/s" "p50 ms" "p99 ms" "errors"
printf '%-9s %12s %10s %10s %8s\n' "checkin" "$(field "$CHECKIN" rps)" "$(field "$CHECKIN" p50_ms)" "$(field "$CHECKIN" p99_ms)" "$(field "$CHECKIN" errors)"
printf '%-9s %12s %10s %10s %8s\n' "status" "$(field "$STATUS" rps)" "$(field "$STATUS" p50_ms)" "$(field "$STATUS" p99_ms)" "$(field "$STATUS" errors)"
awk -v c="$(field "$CHECKIN" rps)" -v s="$(field "$STATUS" rps)" -v cp="$(field "$CHECKIN" p99_ms)" -v sp="$(field "$STATUS" p99_ms)" \
  'BEGIN { printf "ratio checkin/status: requests/s %.2f, p99 %.2f\n", c / s, cp / sp }'
echo "check-ins answered \"grants nothing\": $(field "$CHECKIN" grants_nothing)"
echo "grants: answered pairs $(wc -l < "$WORK/answered.sorted"), stored $(wc -l < "$WORK/granted.sorted") (of them $INFLIGHT_STORED still in flight at the stop), missing $MISSING, unexpected $UNEXPECTED, duplicates $DUPLICATES"

if [ "$DUPLICATES" -ne 0 ] || [ "$MISSING" -ne 0 ] || [ "$UNEXPECTED" -ne 0 ] || [ "$(field "$CHECKIN" grants_nothing)" -ne 0 ]; then
  echo "FAIL: the stored grants do not match the check-ins" >&2
  exit 1
fi
echo "OK: every answered pair stored exactly once, nothing else stored"
