-- wrk script: the count request of the app, spread at random over the enrolled accounts.
--   env ACCOUNTS: file with one account id per line

local counter = 0

function setup(thread)
  counter = counter + 1
  thread:set("thread_id", counter)
end

function init(args)
  accounts = {}
  for line in io.lines(os.getenv("ACCOUNTS")) do
    if #line > 0 then table.insert(accounts, line) end
  end
  math.randomseed(os.time() * 1000 + (thread_id or 0))
end

function request()
  return wrk.format("GET", "/status?nearid='" .. accounts[math.random(#accounts)])
end

function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("RESULT rps=%.0f p50_ms=%.3f p99_ms=%.3f errors=%d requests=%d\n",
    summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    e.connect + e.read + e.write + e.status + e.timeout, summary.requests))
end
