-- wrk script: the app's reading requests.
--   env KIND: "status" (default): the count request, spread at random over the enrolled accounts;
--             "signin": the count request of accounts never seen before, each request a new one, so
--             that every request enrols an account (the opening rush of an event);
--             "sync": the sync request, which reads the account's grants from the database each time;
--             "rush": whole sign-ins of new accounts as the app makes them: the count request (which
--             enrols), the links, then each of the event's PICTURES pictures, in turn on each thread
--   env ACCOUNT_COUNT: accounts are bench-000001.near ... (the names run.sh enrolls; status, sync)
--   env PREFIX:   what the new accounts of "signin" start with, unique per run

local counter = 0

function setup(thread)
  counter = counter + 1
  thread:set("thread_id", counter)
end

function init(args)
  kind = os.getenv("KIND") or "status"
  -- Names are made, not read, so that 256 threads start at once (see checkin.lua).
  account_count = tonumber(os.getenv("ACCOUNT_COUNT") or "0")
  prefix = (os.getenv("PREFIX") or "new") .. "-" .. thread_id .. "-"
  sent = 0
  pictures = tonumber(os.getenv("PICTURES") or "7")
  math.randomseed(os.time() * 1000 + (thread_id or 0))
end

function request()
  sent = sent + 1
  if kind == "rush" then
    local step = (sent - 1) % (pictures + 2)
    local visitor = prefix .. math.floor((sent - 1) / (pictures + 2)) .. ".near"
    if step == 0 then return wrk.format("GET", "/status?nearid='" .. visitor) end
    if step == 1 then return wrk.format("GET", "/rewards?nearid='" .. visitor) end
    return wrk.format("GET", "/pictures/demo/" .. (step - 2) .. ".png")
  end
  if kind == "signin" then
    return wrk.format("GET", "/status?nearid='" .. prefix .. sent .. ".near")
  end
  local account = string.format("bench-%06d.near", math.random(account_count))
  if kind == "sync" then
    return wrk.format("GET", "/rewards?nearid=" .. account .. "?nearid='" .. account)
  end
  return wrk.format("GET", "/status?nearid='" .. account)
end

function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("RESULT rps=%.0f p50_ms=%.3f p99_ms=%.3f errors=%d requests=%d\n",
    summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    e.connect + e.read + e.write + e.status + e.timeout, summary.requests))
end
