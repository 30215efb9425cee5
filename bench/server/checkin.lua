-- wrk script: check-in requests in the app's exact form, spread at random over the enrolled
-- accounts and the event's codes. Every pair asked for is remembered, so that run.sh can check
-- afterwards that each one was stored exactly once.
--   env ACCOUNTS: file with one account id per line (plain unreserved characters)
--   env CODES:    file with "reward_index,code" lines
--   env PAIRS_OUT: where done() writes the distinct "account,reward_index" pairs requested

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
  seen = {}
  nothing = 0
end

function request()
  local a = math.random(#accounts)
  local c = math.random(#codes)
  seen[a * 64 + rewards[c]] = true
  return wrk.format("GET", "/checkin?nearid='" .. accounts[a] .. "'&qr='" .. codes[c] .. "'")
end

function response(status, headers, body)
  -- Every request names an enrolled account and a valid code, so "grants nothing" is a fault.
  if status == 200 and body:sub(1, 10) == '{"index":-' then nothing = nothing + 1 end
end

function done(summary, latency, requests)
  local accounts_main = read_lines(os.getenv("ACCOUNTS"))
  local pairs_seen, distinct, nothing_total = {}, 0, 0
  for _, thread in ipairs(threads) do
    nothing_total = nothing_total + (thread:get("nothing") or 0)
    for key, _ in pairs(thread:get("seen") or {}) do
      if not pairs_seen[key] then
        pairs_seen[key] = true
        distinct = distinct + 1
      end
    end
  end
  local out = assert(io.open(os.getenv("PAIRS_OUT"), "w"))
  for key, _ in pairs(pairs_seen) do
    out:write(accounts_main[math.floor(key / 64)], ",", key % 64, "\n")
  end
  out:close()
  local e = summary.errors
  io.write(string.format("RESULT rps=%.0f p50_ms=%.3f p99_ms=%.3f errors=%d requests=%d distinct_pairs=%d grants_nothing=%d\n",
    summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    e.connect + e.read + e.write + e.status + e.timeout, summary.requests, distinct, nothing_total))
end
