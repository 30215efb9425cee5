-- wrk script: check-in requests in the app's exact form over the enrolled accounts and the event's
-- codes. A thread may hold many connections (-t 4 -c 64): wrk does not say which connection an answer
-- came on, so run.sh checks the stored grants against the pairs sent (every stored pair was sent,
-- none stored twice) and their number against the answers counted (no answered first grant lost).
--
-- Pairs are not drawn at random: a repeated pair is answered from the server's memory and would
-- measure a dictionary. Pair numbers START, START+1, ... are dealt out to the threads in turn and
-- spread over accounts and rewards by a fixed permutation, so that no two requests of a whole run
-- ask for the same pair until all ACCOUNT_COUNT x CODES pairs have been asked (then they wrap around,
-- and the repeats are counted). done() prints next_start, where the next run of the same database
-- goes on. With POOL set, the run instead cycles through pair numbers 0 .. POOL-1 (the repeat-heavy
-- mix): those below START were granted by earlier runs, so only the rest can be first grants.
--   env ACCOUNT_COUNT: accounts are bench-000001.near ... (the names run.sh enrolls)
--   env CODES:     file with "reward_index,code" lines
--   env START:     the first pair number of this run (default 0)
--   env POOL:      optional: the number of pairs the repeat-heavy mix cycles through
--   env THREADS:   the number of wrk threads
--   env TARGETS:   optional "host:port,host:port,...": threads are spread over these servers in turn
--   env PAIRS_OUT: done() writes the "account,reward_index" pairs sent to PAIRS_OUT.sent

local threads = {}
local counter = 0
local targets = {}

local function read_lines(path)
  local lines = {}
  for line in io.lines(path) do
    if #line > 0 then table.insert(lines, line) end
  end
  return lines
end

function setup(thread)
  counter = counter + 1
  thread:set("thread_id", counter)
  table.insert(threads, thread)
  local list = os.getenv("TARGETS")
  if list and #list > 0 then
    if #targets == 0 then
      for host, port in list:gmatch("([^,:]+):(%d+)") do
        table.insert(targets, wrk.lookup(host, port)[1])
      end
    end
    thread.addr = targets[(counter - 1) % #targets + 1]
  end
end

local function gcd(a, b)
  while b ~= 0 do a, b = b, a % b end
  return a
end

-- Names are made, not read: 256 threads each reading 100,000 lines would delay wrk's start by
-- seconds, during which the first threads already run and inflate the rate.
local function account_name(a)
  return string.format("bench-%06d.near", a)
end

function init(args)
  account_count = tonumber(os.getenv("ACCOUNT_COUNT"))
  codes, rewards = {}, {}
  for _, line in ipairs(read_lines(os.getenv("CODES"))) do
    local index, code = line:match("^(%d+),(%S+)$")
    table.insert(codes, code)
    table.insert(rewards, tonumber(index))
  end
  pair_count = account_count * #codes
  stride = 7919
  while gcd(stride, pair_count) ~= 1 do stride = stride + 2 end
  thread_count = tonumber(os.getenv("THREADS"))
  start = tonumber(os.getenv("START") or "0")
  pool = tonumber(os.getenv("POOL") or "") or 0
  sent = 0
  repeats = 0
  answered = 0
  sent_pairs = {}
  nothing = 0
end

function request()
  local n = (thread_id - 1) + sent * thread_count
  local p
  sent = sent + 1
  if pool > 0 then
    p = n % pool
    if n >= pool or p < start then repeats = repeats + 1 end
  else
    p = start + n
    if p >= pair_count then repeats = repeats + 1 end
  end
  local q = (p % pair_count) * stride % pair_count
  local a = math.floor(q / #codes) + 1
  local c = q % #codes + 1
  sent_pairs[a * 64 + rewards[c]] = true
  return wrk.format("GET", "/checkin?nearid='" .. account_name(a) .. "'&qr='" .. codes[c] .. "'")
end

function response(status, headers, body)
  -- Every request names an enrolled account and a valid code, so "grants nothing" is a fault.
  if status == 200 and body:sub(1, 10) == '{"index":-' then nothing = nothing + 1 end
  if status == 200 then answered = answered + 1 end
end

local function write_pairs(path, keys)
  local out = assert(io.open(path, "w"))
  for key, _ in pairs(keys) do
    out:write(account_name(math.floor(key / 64)), ",", key % 64, "\n")
  end
  out:close()
end

function done(summary, latency, requests)
  local all_sent, nothing_total, repeat_total, answered_total, most_sent = {}, 0, 0, 0, 0
  local sent_total = 0
  for _, thread in ipairs(threads) do
    nothing_total = nothing_total + (thread:get("nothing") or 0)
    repeat_total = repeat_total + (thread:get("repeats") or 0)
    answered_total = answered_total + (thread:get("answered") or 0)
    sent_total = sent_total + (thread:get("sent") or 0)
    most_sent = math.max(most_sent, thread:get("sent") or 0)
    for key, _ in pairs(thread:get("sent_pairs") or {}) do all_sent[key] = true end
  end
  write_pairs(os.getenv("PAIRS_OUT") .. ".sent", all_sent)
  local e = summary.errors
  local start = tonumber(os.getenv("START") or "0")
  local next_start = ((tonumber(os.getenv("POOL") or "") or 0) > 0) and start or start + most_sent * #threads
  io.write(string.format("RESULT rps=%.0f p50_ms=%.3f p99_ms=%.3f errors=%d requests=%d answered=%d grants_nothing=%d first_pct=%.1f next_start=%d\n",
    summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    e.connect + e.read + e.write + e.status + e.timeout, summary.requests, answered_total, nothing_total,
    -- Of the requests sent, which include the few left unanswered when wrk stopped.
    sent_total > 0 and 100 * (sent_total - repeat_total) / sent_total or 0,
    next_start))
end
