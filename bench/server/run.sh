#!/usr/bin/env bash
# Load on the rewards server with wrk, each figure beside its baseline from the same run and the aim.
#
#   bash bench/server/run.sh [MODE...]       modes (default: checkin):
#     checkin   check-ins with durable grants (SQLite synchronous=FULL) beside /status and beside
#               check-ins with synchronous=NORMAL, at each of CONNECTIONS, in interleaved rounds;
#               also a repeat-heavy mix (REPEAT_POOL pairs asked over and over) beside the first grants
#     signin    check-ins while new accounts sign in at the same time, beside check-ins alone
#     rush      check-ins while new accounts sign in as the app does (count, links and every picture),
#               beside check-ins alone
#     wal       the WAL's size over a WAL_SECONDS run of check-ins and syncs, then kill -9 under load:
#               the WAL after the kill and after a restart, and every answered grant still stored
#     postgres  two and four server instances on one PostgreSQL (a throw-away cluster of its own,
#               started and stopped with .ci/postgres.sh) beside one, wrk's connections spread over them
#     compare   durable check-ins of the server built here beside those of COMPARE_BIN (another build,
#               say of the code before a change), alternating in each round: the change's effect
#     all       all of the above but compare
#
# Every database is seeded with the demo event, ACCOUNT_COUNT enrolled accounts and the event's codes.
# Check-ins never repeat a pair within a run until all ACCOUNT_COUNT x 7 pairs are used (checkin.lua),
# so nearly every check-in stores a first grant; the share is printed. Each mode ends by checking that
# every answered (account, reward) pair was stored exactly once and nothing else was.
#
# Settings (environment): DURATION=5s ROUNDS=3 ACCOUNT_COUNT=100000 CONNECTIONS="64 256"
#   SIGNIN_CONNECTIONS=16 WAL_SECONDS=60 WAL_ACCOUNT_COUNT=300000 PG_CONNECTIONS=256 PG_POOL=20
#   PG_ACCOUNT_COUNT=300000
#   SERVER_CPUS=0-5 WRK_CPUS=8-11 SECOND_CPUS=12-14 WRK_THREADS=4 (the server, wrk, and the second wrk
#   that runs beside the check-ins in signin, rush and wal, on cores apart, each wrk with a few threads;
#   the postgres mode pins on its own; an empty SERVER_CPUS leaves everything unpinned)
#   PG_FSYNC=on (postgres: the bench's own cluster flushes its commits, unlike the tests' throw-away one)
#   SERVER_BIN (run a server built elsewhere instead of building this one), COMPARE_BIN (compare)
#   INSTANCE_CPUS=2 (postgres: each instance is pinned to that many cores of its own, like a machine of
#   its own, and wrk and PostgreSQL to the cores left; 0 lets every process use every core, where one
#   instance already takes the whole machine and more instances cannot show what they add)
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
HERE="$ROOT/bench/server"
DURATION="${DURATION:-5s}"
ROUNDS="${ROUNDS:-3}"
ACCOUNT_COUNT="${ACCOUNT_COUNT:-100000}"
CONNECTIONS="${CONNECTIONS:-64 256}"
SIGNIN_CONNECTIONS="${SIGNIN_CONNECTIONS:-16}"
WAL_SECONDS="${WAL_SECONDS:-60}"
WAL_ACCOUNT_COUNT="${WAL_ACCOUNT_COUNT:-300000}"
PG_CONNECTIONS="${PG_CONNECTIONS:-256}"
PG_POOL="${PG_POOL:-20}"
# More accounts than the other parts: threads spread over instances of different speeds leave gaps in
# the pair numbers (checkin.lua), and the three rates of three rounds must not run out of first pairs.
PG_ACCOUNT_COUNT="${PG_ACCOUNT_COUNT:-300000}"
INSTANCE_CPUS="${INSTANCE_CPUS:-2}"
SERVER_CPUS="${SERVER_CPUS-0-5}"
WRK_CPUS="${WRK_CPUS:-8-11}"
WRK_THREADS="${WRK_THREADS:-4}"
SECOND_CPUS="${SECOND_CPUS:-12-14}"
PG_FSYNC="${PG_FSYNC:-on}"
# The repeat-heavy mix cycles through the first pairs, which the warm-up has already granted.
REPEAT_POOL="${REPEAT_POOL:-14000}"
MODES=("$@")
[ ${#MODES[@]} -eq 0 ] && MODES=(checkin)
[ "${MODES[0]}" = all ] && MODES=(checkin signin rush wal postgres)

WORK="$(mktemp -d /tmp/keepsake-bench.XXXXXX)"
# The dashboards of the log part open with this token.
export KEEPSAKE_ORGANISER_TOKEN="${KEEPSAKE_ORGANISER_TOKEN:-bench-token-$RANDOM$RANDOM$RANDOM$RANDOM-0123456789abcdef}"
DASHBOARD_TOKEN="$KEEPSAKE_ORGANISER_TOKEN"
declare -A PID BASE STORAGE
PG_DROP=""
PG_STOP=""
FAILED=0

cleanup() {
  for name in "${!PID[@]}"; do
    kill "${PID[$name]}" 2>/dev/null || true
    wait "${PID[$name]}" 2>/dev/null || true
  done
  [ -n "$PG_DROP" ] && eval "$PG_DROP" >/dev/null 2>&1 || true
  [ -n "$PG_STOP" ] && eval "$PG_STOP" >/dev/null 2>&1 || true
  [ -n "${KEEP_WORK:-}" ] && echo "kept $WORK" >&2 || rm -rf "$WORK"
}
trap cleanup EXIT

if ! command -v wrk >/dev/null; then
  echo "installing wrk" >&2
  DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null
fi

if [ -n "${SERVER_BIN:-}" ]; then
  SERVER="$SERVER_BIN"
else
  echo "building the server (Release)" >&2
  dotnet build "$ROOT/server/Keepsake.Server.csproj" -c Release -v q -nologo -o "$WORK/bin" >"$WORK/build.log" 2>&1 \
    || { cat "$WORK/build.log"; exit 1; }
  SERVER="$WORK/bin/Keepsake.Server"
fi

# ---------------------------------------------------------------- helpers

field() { echo "$1" | sed -n "s/.*$2=\([0-9.]*\).*/\1/p"; }
median() { tr ' ' '\n' | grep . | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.3f", (b > 0) ? a / b : 0 }'; }
# verdict VALUE OP AIM: "aim met" or "AIM NOT MET", and remembers a miss for the closing line.
verdict() {
  if awk -v v="$1" -v a="$3" "BEGIN { exit !(v $2 a) }"; then echo "aim met"; else echo "AIM NOT MET"; echo miss >> "$WORK/misses"; fi
}

# seed NAME STORAGE ACCOUNTS: the demo event, the accounts enrolled, its codes in $WORK/NAME.codes.
seed() {
  local name="$1" storage="$2" count="$3"
  echo "seeding $name: demo event, $count accounts" >&2
  STORAGE[$name]="$storage"
  echo 0 > "$WORK/next-$name"
  mkdir -p "$WORK/pairs/$name"
  seq -f "bench-%06.0f.near" 1 "$count" > "$WORK/$name.accounts"
  KEEPSAKE_STORAGE="$storage" "$SERVER" demo --out "$WORK/qr-$name" >/dev/null
  KEEPSAKE_STORAGE="$storage" "$SERVER" enroll --event demo --from-file "$WORK/$name.accounts" >/dev/null
  KEEPSAKE_STORAGE="$storage" "$SERVER" codes --event demo > "$WORK/$name.codes"
}

# start INSTANCE DB [serve options...]: starts a server on a free port; its address goes to BASE.
start() {
  local instance="$1" db="$2"; shift 2
  local log="$WORK/server-$instance.log" prefix=()
  : > "$log"
  if [ -n "${PIN[$instance]:-}" ]; then prefix=(taskset -c "${PIN[$instance]}");
  elif [ -n "$SERVER_CPUS" ]; then prefix=(taskset -c "$SERVER_CPUS"); fi
  KEEPSAKE_STORAGE="${STORAGE[$db]}" "${prefix[@]}" "$SERVER" serve --urls "http://127.0.0.1:0" --log-level Warning "$@" >>"$log" 2>&1 &
  PID[$instance]=$!
  local base="" probe="/status?nearid='$(head -n 1 "$WORK/$db.accounts")"
  for _ in $(seq 1 200); do
    base="$(sed -n 's|^Listening on \(http://127.0.0.1:[0-9]*\).*|\1|p' "$log")"
    [ -n "$base" ] && curl -fs "$base$probe" >/dev/null 2>&1 && break
    kill -0 "${PID[$instance]}" 2>/dev/null || { cat "$log"; exit 1; }
    sleep 0.1
  done
  curl -fs "$base$probe" >/dev/null || { echo "the server $instance did not answer" >&2; cat "$log"; exit 1; }
  BASE[$instance]="$base"
}

stop() { # stop INSTANCE [SIGNAL]
  kill "-${2:-TERM}" "${PID[$1]}" 2>/dev/null || true
  wait "${PID[$1]}" 2>/dev/null || true
  unset "PID[$1]"
}

# checkins DB INSTANCE LABEL CONNECTIONS DURATION [TARGETS]: a check-in run; prints its RESULT line.
# The next run of the same database goes on from the pair number it reached (kept in a file, since
# runs are called inside command substitutions).
checkins() {
  local db="$1" instance="$2" label="$3" connections="$4" duration="$5" targets="${6:-}"
  local out="$WORK/$db-$label.txt"
  local threads; threads="$(wrk_threads "$connections")"
  ACCOUNT_COUNT="$(wc -l < "$WORK/$db.accounts")" CODES="$WORK/$db.codes" START="$(cat "$WORK/next-$db")" THREADS="$threads" POOL="${POOL:-}" \
    TARGETS="$targets" PAIRS_OUT="$WORK/pairs/$db/$label" \
    "${LOAD_PIN[@]}" wrk -t"$threads" -c"$connections" -d"$duration" --latency -s "$HERE/checkin.lua" "${BASE[$instance]}" >"$out" 2>&1 || true
  local result; result="$(grep '^RESULT' "$out")" || { cat "$out" >&2; exit 1; }
  field "$result" next_start > "$WORK/next-$db"
  # Answers of a run of first grants only must each have stored a grant.
  if [ -z "${POOL:-}" ] && [ "$(field "$result" first_pct)" = "100.0" ]; then field "$result" answered >> "$WORK/pairs/$db/answered-first"; fi
  # The repeat-heavy mix is kept apart: its share of first grants is low by design.
  echo "$result" >> "$WORK/${POOL:+repeat-}checkin-results"
  echo "$result"
}

# reads DB INSTANCE KIND CONNECTIONS DURATION: a status, signin or sync run; prints its RESULT line.
reads() {
  local db="$1" instance="$2" kind="$3" connections="$4" duration="$5"
  local out; out="$(mktemp "$WORK/reads.XXXXXX")"
  # A second driver beside the check-ins (SECOND=1) runs on cores of its own, so that neither driver
  # slows the other: the rush reads hundreds of MB of pictures a second.
  local pin=("${LOAD_PIN[@]}")
  if [ -n "${SECOND:-}" ] && [ -n "$SERVER_CPUS" ]; then pin=(taskset -c "$SECOND_CPUS"); fi
  KIND="$kind" ACCOUNT_COUNT="$(wc -l < "$WORK/$db.accounts")" PREFIX="new$RANDOM$RANDOM" \
    "${pin[@]}" wrk -t"$(wrk_threads "$connections")" -c"$connections" -d"$duration" --latency -s "$HERE/status.lua" "${BASE[$instance]}" >"$out" 2>&1 || true
  grep '^RESULT' "$out" || { cat "$out" >&2; exit 1; }
}

# wrk_threads CONNECTIONS: a few threads, never more than connections.
wrk_threads() { echo $(( $1 < WRK_THREADS ? $1 : WRK_THREADS )); }

# check_grants DB: nothing stored twice, nothing stored that was not sent, and at least as many grants
# stored as first grants answered (wrk does not say which connection an answer came on, so the
# answered pairs themselves are not known).
check_grants() {
  local db="$1" dir="$WORK/pairs/$1"
  KEEPSAKE_STORAGE="${STORAGE[$db]}" "$SERVER" grants --event demo | tail -n +2 | cut -d, -f1,3 | sort > "$dir/granted.sorted"
  cat "$dir"/*.sent | sort -u > "$dir/sent.sorted"
  local duplicates missing unexpected answered stored
  duplicates="$(uniq -d "$dir/granted.sorted" | wc -l)"
  unexpected="$(comm -13 "$dir/sent.sorted" <(sort -u "$dir/granted.sorted") | wc -l)"
  answered="$(awk '{ s += $1 } END { print s + 0 }' "$dir/answered-first" 2>/dev/null || echo 0)"
  stored="$(wc -l < "$dir/granted.sorted")"
  missing=$(( answered > stored ? answered - stored : 0 ))
  echo "grants ($db): first grants answered $answered, stored $stored, missing $missing, unexpected $unexpected, duplicates $duplicates"
  if [ "$duplicates" -ne 0 ] || [ "$missing" -ne 0 ] || [ "$unexpected" -ne 0 ]; then
    echo "FAIL: the stored grants of $db do not match the check-ins" >&2
    FAILED=1
  fi
}

check_nothing_refused() {
  local nothing; nothing="$(awk '{ for (i = 1; i <= NF; i++) if ($i ~ /^grants_nothing=/) { split($i, kv, "="); s += kv[2] } } END { print s + 0 }' "$WORK/checkin-results" "$WORK/repeat-checkin-results")"
  local first; first="$(awk '{ for (i = 1; i <= NF; i++) if ($i ~ /^first_pct=/) { split($i, kv, "="); if (min == "" || kv[2] < min) min = kv[2] } } END { print min }' "$WORK/checkin-results")"
  echo "check-ins answered \"grants nothing\": $nothing; first grants: at least $first % of each run's check-ins (aim 80 %: $(verdict "$first" ">=" 80))"
  [ "$nothing" -eq 0 ] || { echo "FAIL: valid check-ins were refused" >&2; FAILED=1; }
  : > "$WORK/checkin-results"
  : > "$WORK/repeat-checkin-results"
}

declare -A PIN
# The command prefix of wrk (and PostgreSQL): the cores the server leaves.
LOAD_PIN=()
if [ -n "$SERVER_CPUS" ]; then LOAD_PIN=(taskset -c "$WRK_CPUS"); fi

# ---------------------------------------------------------------- modes

mode_checkin() {
  echo; echo "== check-ins with durable grants beside /status and beside synchronous=NORMAL ($ROUNDS rounds of $DURATION)"
  seed full "$WORK/full.db" "$ACCOUNT_COUNT"
  seed normal "$WORK/normal.db" "$ACCOUNT_COUNT"
  start full full --sqlite-synchronous Full
  start normal normal --sqlite-synchronous Normal
  checkins full full warmup 64 2s >/dev/null
  checkins normal normal warmup 64 2s >/dev/null
  reads full full status 64 2s >/dev/null
  declare -A rows
  for round in $(seq 1 "$ROUNDS"); do
    for c in $CONNECTIONS; do
      local s f n r
      s="$(reads full full status "$c" "$DURATION")"
      f="$(checkins full full "r$round-c$c" "$c" "$DURATION")"
      n="$(checkins normal normal "r$round-c$c" "$c" "$DURATION")"
      r="$(POOL="$REPEAT_POOL" checkins full full "r$round-c$c-repeat" "$c" "$DURATION")"
      echo "round $round, $c connections: status $(field "$s" rps)/s p99 $(field "$s" p99_ms) ms; check-in FULL $(field "$f" rps)/s p99 $(field "$f" p99_ms) ms ($(field "$f" first_pct) % first); NORMAL $(field "$n" rps)/s p99 $(field "$n" p99_ms) ms; repeat-heavy FULL $(field "$r" rps)/s p99 $(field "$r" p99_ms) ms ($(field "$r" first_pct) % first)"
      rows[$c,r]+=" $(field "$r" rps)"; rows[$c,rp]+=" $(field "$r" p99_ms)"; rows[$c,rf]+=" $(field "$r" first_pct)"; rows[$c,ff]+=" $(field "$f" first_pct)"
      rows[$c,rs]+=" $(ratio "$(field "$r" rps)" "$(field "$s" rps)")"
      rows[$c,s]+=" $(field "$s" rps)"; rows[$c,f]+=" $(field "$f" rps)"; rows[$c,n]+=" $(field "$n" rps)"
      rows[$c,sp]+=" $(field "$s" p99_ms)"; rows[$c,fp]+=" $(field "$f" p99_ms)"; rows[$c,np]+=" $(field "$n" p99_ms)"
      rows[$c,fs]+=" $(ratio "$(field "$f" rps)" "$(field "$s" rps)")"
      rows[$c,fn]+=" $(ratio "$(field "$f" rps)" "$(field "$n" rps)")"
    done
  done
  stop full; stop normal
  echo
  printf '%-12s %-28s %12s %10s\n' "connections" "request (median of rounds)" "requests/s" "p99 ms"
  for c in $CONNECTIONS; do
    printf '%-12s %-28s %12s %10s\n' "$c" "status" "$(echo "${rows[$c,s]}" | median)" "$(echo "${rows[$c,sp]}" | median)"
    printf '%-12s %-28s %12s %10s\n' "$c" "check-in, durable (FULL)" "$(echo "${rows[$c,f]}" | median)" "$(echo "${rows[$c,fp]}" | median)"
    printf '%-12s %-28s %12s %10s\n' "$c" "check-in, NORMAL" "$(echo "${rows[$c,n]}" | median)" "$(echo "${rows[$c,np]}" | median)"
    printf '%-12s %-28s %12s %10s\n' "$c" "check-in, repeat-heavy" "$(echo "${rows[$c,r]}" | median)" "$(echo "${rows[$c,rp]}" | median)"
  done
  for c in $CONNECTIONS; do
    local fs fn
    fs="$(echo "${rows[$c,fs]}" | median)"; fn="$(echo "${rows[$c,fn]}" | median)"
    echo "$c connections: durable check-ins / status = $fs (median of per-round ratios; aim >= 0.5: $(verdict "$fs" ">=" 0.5)); durable / NORMAL check-ins = $fn (the cost of durability)"
    echo "$c connections: first grants $(echo "${rows[$c,ff]}" | median) % of the first-grant mix, $(echo "${rows[$c,rf]}" | median) % of the repeat-heavy mix; repeat-heavy check-ins / status = $(echo "${rows[$c,rs]}" | median) (for comparison only: a repeat is answered from memory)"
  done
  local first_c; first_c="$(echo "$CONNECTIONS" | awk '{ print $1 }')"
  local p99; p99="$(echo "${rows[$first_c,fp]}" | median)"
  echo "p99 of durable check-ins at $first_c connections: $p99 ms (median of rounds; aim < 25 ms: $(verdict "$p99" "<" 25))"
  check_nothing_refused
  check_grants full
  check_grants normal
}

mode_signin() {
  echo; echo "== check-ins ($(echo "$CONNECTIONS" | awk '{ print $1 }') connections) while new accounts sign in ($SIGNIN_CONNECTIONS connections) beside check-ins alone ($ROUNDS rounds of $DURATION)"
  local c; c="$(echo "$CONNECTIONS" | awk '{ print $1 }')"
  seed signin "$WORK/signin.db" "$ACCOUNT_COUNT"
  start signin signin
  checkins signin signin warmup "$c" 2s >/dev/null
  reads signin signin signin "$SIGNIN_CONNECTIONS" 2s >/dev/null
  local ratios="" alone_all="" mixed_all="" signins_all="" p99_alone="" p99_mixed=""
  for round in $(seq 1 "$ROUNDS"); do
    local alone mixed signins
    alone="$(checkins signin signin "alone-r$round" "$c" "$DURATION")"
    SECOND=1 reads signin signin signin "$SIGNIN_CONNECTIONS" "$DURATION" > "$WORK/signins.txt" &
    local readers=$!
    mixed="$(checkins signin signin "mixed-r$round" "$c" "$DURATION")"
    wait "$readers"
    signins="$(cat "$WORK/signins.txt")"
    echo "round $round: check-ins alone $(field "$alone" rps)/s p99 $(field "$alone" p99_ms) ms; beside sign-ins $(field "$mixed" rps)/s p99 $(field "$mixed" p99_ms) ms; new sign-ins $(field "$signins" rps)/s p99 $(field "$signins" p99_ms) ms, errors $(field "$signins" errors)"
    ratios+=" $(ratio "$(field "$mixed" rps)" "$(field "$alone" rps)")"
    alone_all+=" $(field "$alone" rps)"; mixed_all+=" $(field "$mixed" rps)"; signins_all+=" $(field "$signins" rps)"
    p99_alone+=" $(field "$alone" p99_ms)"; p99_mixed+=" $(field "$mixed" p99_ms)"
  done
  stop signin
  local r; r="$(echo "$ratios" | median)"
  echo
  echo "check-ins alone $(echo "$alone_all" | median)/s (p99 $(echo "$p99_alone" | median) ms), beside $(echo "$signins_all" | median) new sign-ins/s $(echo "$mixed_all" | median)/s (p99 $(echo "$p99_mixed" | median) ms)"
  echo "check-ins beside sign-ins / alone = $r (median of per-round ratios; aim >= 0.7: $(verdict "$r" ">=" 0.7))"
  check_nothing_refused
  check_grants signin
}

mode_rush() {
  local c; c="$(echo "$CONNECTIONS" | awk '{ print $1 }')"
  echo; echo "== check-ins ($c connections) while new visitors sign in with every picture ($SIGNIN_CONNECTIONS connections: count, links, 7 pictures each) beside check-ins alone ($ROUNDS rounds of $DURATION)"
  seed rush "$WORK/rush.db" "$ACCOUNT_COUNT"
  start rush rush
  checkins rush rush warmup "$c" 2s >/dev/null
  reads rush rush rush "$SIGNIN_CONNECTIONS" 2s >/dev/null
  local ratios="" alone_all="" mixed_all="" rush_all="" p99_alone="" p99_mixed=""
  for round in $(seq 1 "$ROUNDS"); do
    local alone mixed visitors
    alone="$(checkins rush rush "alone-r$round" "$c" "$DURATION")"
    SECOND=1 reads rush rush rush "$SIGNIN_CONNECTIONS" "$DURATION" > "$WORK/rush.txt" &
    local readers=$!
    mixed="$(checkins rush rush "mixed-r$round" "$c" "$DURATION")"
    wait "$readers"
    visitors="$(cat "$WORK/rush.txt")"
    echo "round $round: check-ins alone $(field "$alone" rps)/s p99 $(field "$alone" p99_ms) ms; beside the rush $(field "$mixed" rps)/s p99 $(field "$mixed" p99_ms) ms; rush $(field "$visitors" rps) requests/s ($(awk -v r="$(field "$visitors" rps)" 'BEGIN { printf "%.0f", r / 9 }') sign-ins/s), errors $(field "$visitors" errors)"
    ratios+=" $(ratio "$(field "$mixed" rps)" "$(field "$alone" rps)")"
    alone_all+=" $(field "$alone" rps)"; mixed_all+=" $(field "$mixed" rps)"; rush_all+=" $(field "$visitors" rps)"
    p99_alone+=" $(field "$alone" p99_ms)"; p99_mixed+=" $(field "$mixed" p99_ms)"
  done
  stop rush
  local r; r="$(echo "$ratios" | median)"
  echo
  echo "check-ins alone $(echo "$alone_all" | median)/s (p99 $(echo "$p99_alone" | median) ms), beside a rush of $(echo "$rush_all" | median) requests/s $(echo "$mixed_all" | median)/s (p99 $(echo "$p99_mixed" | median) ms)"
  echo "check-ins beside the rush with pictures / alone = $r (median of per-round ratios; aim >= 0.7: $(verdict "$r" ">=" 0.7))"
  check_nothing_refused
  check_grants rush
}

mode_compare() {
  local c; c="$(echo "$CONNECTIONS" | awk '{ print $1 }')"
  [ -n "${COMPARE_BIN:-}" ] || { echo "compare needs COMPARE_BIN, the server to compare with" >&2; exit 2; }
  echo; echo "== durable check-ins ($c connections): this build beside $COMPARE_BIN ($ROUNDS rounds of $DURATION, alternating which goes first)"
  seed this "$WORK/this.db" "$ACCOUNT_COUNT"
  seed other "$WORK/other.db" "$ACCOUNT_COUNT"
  start this this
  local own="$SERVER"; SERVER="$COMPARE_BIN"; start other other; SERVER="$own"
  checkins this this warmup "$c" 2s >/dev/null
  checkins other other warmup "$c" 2s >/dev/null
  local ratios="" mine="" theirs="" p99_mine="" p99_theirs=""
  for round in $(seq 1 "$ROUNDS"); do
    local a b
    if [ $((round % 2)) -eq 1 ]; then
      a="$(checkins this this "r$round" "$c" "$DURATION")"; b="$(checkins other other "r$round" "$c" "$DURATION")"
    else
      b="$(checkins other other "r$round" "$c" "$DURATION")"; a="$(checkins this this "r$round" "$c" "$DURATION")"
    fi
    echo "round $round: this build $(field "$a" rps)/s p99 $(field "$a" p99_ms) ms; the other $(field "$b" rps)/s p99 $(field "$b" p99_ms) ms"
    ratios+=" $(ratio "$(field "$a" rps)" "$(field "$b" rps)")"
    mine+=" $(field "$a" rps)"; theirs+=" $(field "$b" rps)"; p99_mine+=" $(field "$a" p99_ms)"; p99_theirs+=" $(field "$b" p99_ms)"
  done
  stop this; stop other
  echo
  echo "this build $(echo "$mine" | median)/s (p99 $(echo "$p99_mine" | median) ms), the other $(echo "$theirs" | median)/s (p99 $(echo "$p99_theirs" | median) ms)"
  echo "this build / the other = $(echo "$ratios" | median) (median of per-round ratios)"
  check_nothing_refused
  check_grants this
}

pg_part() { echo "$PG_CONN" | sed -n "s/.*$1=\([^;]*\).*/\1/p"; }
pg() {
  PGPASSWORD="$(pg_part Password)" "$PSQL" -q -v ON_ERROR_STOP=1 -h "$(pg_part Host)" -p "$(pg_part Port)" \
    -U "$(pg_part Username)" -d "$(pg_part Database)" -c "$1"
}

wal_mb() { local size; size="$(stat -c %s "$1-wal" 2>/dev/null || echo 0)"; awk -v s="$size" 'BEGIN { printf "%.1f", s / 1048576 }'; }

mode_wal() {
  echo; echo "== the WAL over a ${WAL_SECONDS}s run of check-ins (256 connections), syncs (8 connections) and five open dashboards, then kill -9 under load"
  local db="$WORK/wal.db"
  seed wal "$db" "$WAL_ACCOUNT_COUNT"
  start wal wal
  checkins wal wal run 256 "${WAL_SECONDS}s" > "$WORK/wal-checkins.txt" &
  local load=$!
  SECOND=1 reads wal wal sync 8 "${WAL_SECONDS}s" > "$WORK/wal-syncs.txt" &
  local syncs=$!
  # Five organisers watch the event's dashboard all along, and one more polls its figures.
  local viewers=()
  for v in 1 2 3 4 5; do
    "${LOAD_PIN[@]}" curl -sN --max-time "$WAL_SECONDS" -H "Authorization: Bearer $DASHBOARD_TOKEN" "${BASE[wal]}/organiser/live?event=demo" > "$WORK/viewer-$v.txt" 2>/dev/null &
    viewers+=($!)
  done
  ( end=$((SECONDS + WAL_SECONDS)); while [ $SECONDS -lt $end ]; do
      curl -s --max-time 5 -H "Authorization: Bearer $DASHBOARD_TOKEN" "${BASE[wal]}/organiser/activity?event=demo" >/dev/null 2>&1; sleep 0.25
    done ) &
  viewers+=($!)
  local largest=0 samples=""
  for second in $(seq 1 $((WAL_SECONDS - 3))); do
    sleep 1
    local mb; mb="$(wal_mb "$db")"
    samples+=" $mb"
    largest="$(awk -v a="$largest" -v b="$mb" 'BEGIN { print (b > a) ? b : a }')"
    [ $((second % 10)) -eq 0 ] && echo "after ${second}s: WAL $mb MB" >&2
  done
  stop wal KILL
  local after_kill; after_kill="$(wal_mb "$db")"
  for v in "${viewers[@]}"; do kill "$v" 2>/dev/null || true; wait "$v" 2>/dev/null || true; done
  local messages; messages="$(cat "$WORK"/viewer-*.txt | grep -c '^data: ' || true)"
  wait "$load" || true
  wait "$syncs" || true
  local result; result="$(cat "$WORK/wal-checkins.txt")"
  echo "WAL size each second (MB):$samples"
  start wal wal
  sleep 1
  local after_restart; after_restart="$(wal_mb "$db")"
  stop wal
  echo
  echo "check-ins $(field "$result" rps)/s until the kill, syncs $(field "$(cat "$WORK/wal-syncs.txt")" rps)/s"
  echo "five dashboards open throughout and one poller of the activity: $messages live messages received"
  echo "largest WAL during the run: $largest MB (aim < 64 MB: $(verdict "$largest" "<" 64)); after kill -9: $after_kill MB; after the restart: $after_restart MB"
  : > "$WORK/checkin-results"
  check_grants wal
}

mode_postgres() {
  echo; echo "== 1, 2 and 4 instances on one PostgreSQL (fsync=$PG_FSYNC), $PG_CONNECTIONS wrk connections spread over them ($ROUNDS rounds of $DURATION)"
  # A cluster of its own (not the tests' one, which another run may stop): outside $WORK, which
  # the cluster's owner cannot enter, and stopped on exit.
  local env_file="$WORK/postgres.env"
  export KEEPSAKE_PG_DIR="/tmp/keepsake-bench-pg.$$" KEEPSAKE_PG_ENV_FILE="$env_file"
  PG_STOP="bash '$ROOT/.ci/postgres.sh' stop"
  if [ "$INSTANCE_CPUS" -gt 0 ] && [ "$(nproc)" -lt $((4 * INSTANCE_CPUS + 2)) ]; then
    echo "only $(nproc) cores: the instances are not pinned"
    INSTANCE_CPUS=0
  fi
  if [ "$INSTANCE_CPUS" -gt 0 ]; then LOAD_PIN=(taskset -c "$((4 * INSTANCE_CPUS))-$(($(nproc) - 1))"); fi
  # The cluster's processes inherit the pinning of the script that starts them.
  KEEPSAKE_PG_FSYNC="$PG_FSYNC" "${LOAD_PIN[@]}" bash "$ROOT/.ci/postgres.sh" >/dev/null 2>"$WORK/postgres.log" || true
  if [ ! -s "$env_file" ]; then
    echo "SKIPPED: PostgreSQL could not be started ($(tail -n 1 "$WORK/postgres.log"))"
    return
  fi
  # shellcheck disable=SC1090
  source "$env_file"
  PG_CONN="$KEEPSAKE_TEST_POSTGRES"
  PSQL="$(ls /usr/lib/postgresql/*/bin/psql | sort -V | tail -n 1)"
  local schema="bench_$$_$RANDOM"
  pg "CREATE SCHEMA $schema"
  PG_DROP="pg 'DROP SCHEMA IF EXISTS $schema CASCADE'"
  # Four instances share the cluster's 100 connections (Npgsql would open up to 100 each).
  seed pg "$PG_CONN;Search Path=$schema;Maximum Pool Size=$PG_POOL" "$PG_ACCOUNT_COUNT"
  local public="http://rewards.bench.example:8080"
  for i in 1 2 3 4; do
    if [ "$INSTANCE_CPUS" -gt 0 ]; then PIN[pg$i]="$(( (i - 1) * INSTANCE_CPUS ))-$(( i * INSTANCE_CPUS - 1 ))"; fi
    start "pg$i" pg --public-url "$public"
  done
  if [ "$INSTANCE_CPUS" -gt 0 ]; then
    echo "each instance pinned to $INSTANCE_CPUS cores of its own (like a machine of its own); PostgreSQL and wrk to cores ${LOAD_PIN[2]}"
  else
    echo "instances not pinned: every process shares all $(nproc) cores"
  fi
  # Behind a balancer every instance hands out the same links.
  local links; links="$(for i in 1 2 3 4; do curl -fs "${BASE[pg$i]}/rewards?nearid='bench-000001.near"; echo; done | sort -u)"
  if [ "$(echo "$links" | wc -l)" -eq 1 ] && [[ "$links" == "[\"$public/pictures/demo/0.png\","* ]]; then
    echo "links: all four instances answer the same, on --public-url $public"
  else
    echo "FAIL: the instances' links differ or miss the public address: $links" >&2; FAILED=1
  fi
  local hostports=()
  for i in 1 2 3 4; do hostports+=("${BASE[pg$i]#http://}"); done
  for i in 1 2 3 4; do checkins pg "pg$i" "warmup$i" 16 2s "${hostports[$((i - 1))]}" >/dev/null; done
  local r2="" r4="" one="" two="" four=""
  for round in $(seq 1 "$ROUNDS"); do
    local a b d
    a="$(checkins pg pg1 "r$round-n1" "$PG_CONNECTIONS" "$DURATION" "${hostports[0]}")"
    b="$(checkins pg pg1 "r$round-n2" "$PG_CONNECTIONS" "$DURATION" "$(IFS=,; echo "${hostports[*]:0:2}")")"
    d="$(checkins pg pg1 "r$round-n4" "$PG_CONNECTIONS" "$DURATION" "$(IFS=,; echo "${hostports[*]:0:4}")")"
    echo "round $round: 1 instance $(field "$a" rps)/s p99 $(field "$a" p99_ms) ms; 2 instances $(field "$b" rps)/s p99 $(field "$b" p99_ms) ms; 4 instances $(field "$d" rps)/s p99 $(field "$d" p99_ms) ms"
    one+=" $(field "$a" rps)"; two+=" $(field "$b" rps)"; four+=" $(field "$d" rps)"
    r2+=" $(ratio "$(field "$b" rps)" "$(field "$a" rps)")"; r4+=" $(ratio "$(field "$d" rps)" "$(field "$a" rps)")"
  done
  for i in 1 2 3 4; do stop "pg$i"; done
  local m2 m4; m2="$(echo "$r2" | median)"; m4="$(echo "$r4" | median)"
  echo
  echo "check-ins/s (median of rounds): 1 instance $(echo "$one" | median), 2 instances $(echo "$two" | median), 4 instances $(echo "$four" | median)"
  echo "2 instances / 1 = $m2; 4 instances / 1 = $m4 (medians of per-round ratios; aim >= 2: $(verdict "$m4" ">=" 2))"
  check_nothing_refused
  check_grants pg
}

: > "$WORK/checkin-results"
: > "$WORK/repeat-checkin-results"
: > "$WORK/misses"
echo "machine: $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg); server on cores ${SERVER_CPUS:-any}, wrk ($WRK_THREADS threads) on ${WRK_CPUS}; DURATION=$DURATION ROUNDS=$ROUNDS ACCOUNT_COUNT=$ACCOUNT_COUNT CONNECTIONS=\"$CONNECTIONS\"" >&2
for mode in "${MODES[@]}"; do
  case "$mode" in
    checkin|signin|rush|wal|postgres|compare) "mode_$mode" ;;
    *) echo "unknown mode: $mode (checkin, signin, rush, wal, postgres, compare, all)" >&2; exit 2 ;;
  esac
done

echo
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
if [ "$FAILED" -ne 0 ]; then
  echo "FAIL: see above"
  exit 1
fi
if [ -s "$WORK/misses" ]; then
  echo "OK: no grant stored twice, none that was not sent, none fewer than answered; $(wc -l < "$WORK/misses") aim(s) NOT met on this machine (see above)"
else
  echo "OK: no grant stored twice, none that was not sent, none fewer than answered; every aim met"
fi
