-- wrk script: check-in requests in the app's exact form, spread at random over the enrolled
-- accounts and the event's codes. Run with one connection per thread (-t N -c N): each thread then
-- has at most one request in flight, so every answer belongs to the pair asked for last, and
-- run.sh can check that each answered pair was stored exactly once.
--   env ACCOUNTS: file with one account id per line (plain unreserved characters)
--   env CODES:    file with "reward_index,code" lines
--   env PAIRS_OUT: done() writes the answered "account,reward_index" pairs there, and the pairs
--                  sent but not answered when wrk stopped to PAIRS_OUT.inflight

local threads = {}
local counter = 0

function setup(thread)
  counter = counter + 1
  thread:set("thread_id", counter)
  table.insert(threads, thread)
end

local function read_lines(path)
  local lines = {}
  for line in io.lines(path) do
    if #line > 0 then table.insert(lines, line) end
  end
  return lines
end

function init(args)
  accounts = read_lines(os.getenv("ACCOUNTS"))
  codes, rewards = {}, {}
  for _, line in ipairs(read_lines(os.getenv("CODES"))) do
    local index, code = line:match("^(%d+),(%S+)$")
    table.insert(codes, code)
    table.insert(rewards, tonumber(index))
  end
  math.randomseed(os.time() * 1000 + (thread_id or 0))
  answered = {}
  pending = -1
  nothing = 0
end

function request()
  local a = math.random(#accounts)
  local c = math.random(#codes)
  pending = a * 64 + rewards[c]
  return wrk.format("GET", "/checkin?nearid='" .. accounts[a] .. "'&qr='" .. codes[c] .. "'")
end

function response(status, headers, body)
  -- Every request names an enrolled account and a valid code, so "grants nothing" is a fault.
  if status == 200 and body:sub(1, 10) == '{"index":-' then nothing = nothing + 1 end
  if status == 200 and pending >= 0 then answered[pending] = true end
  pending = -1
end

local function write_pairs(path, keys, names)
  local out = assert(io.open(path, "w"))
  for key, _ in pairs(keys) do
    out:write(names[math.floor(key / 64)], ",", key % 64, "\n")
  end
  out:close()
end

function done(summary, latency, requests)
  local names = read_lines(os.getenv("ACCOUNTS"))
  local all_answered, inflight, distinct, nothing_total = {}, {}, 0, 0
  for _, thread in ipairs(threads) do
    nothing_total = nothing_total + (thread:get("nothing") or 0)
    for key, _ in pairs(thread:get("answered") or {}) do
      if not all_answered[key] then
        all_answered[key] = true
        distinct = distinct + 1
      end
    end
    local open = thread:get("pending")
    if open and open >= 0 then inflight[open] = true end
  end
  write_pairs(os.getenv("PAIRS_OUT"), all_answered, names)
  write_pairs(os.getenv("PAIRS_OUT") .. ".inflight", inflight, names)
  local e = summary.errors
  io.write(string.format("RESULT rps=%.0f p50_ms=%.3f p99_ms=%.3f errors=%d requests=%d distinct_pairs=%d grants_nothing=%d\n",
    summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    e.connect + e.read + e.write + e.status + e.timeout, summary.requests, distinct, nothing_total))
end
