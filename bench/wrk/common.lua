-- Shared by the load scripts: the accounts to act as (one id a line, from the file given after --)
-- and a count of answers whose envelope is not a success, printed when the run ends.
local M = {}

-- The accounts of the file; with a second argument K, only its first K lines (the bottom of a
-- seeded ranking).
function M.load(args)
  local accounts, limit = {}, tonumber(args[2] or "")
  for line in io.lines(args[1]) do
    if limit and #accounts >= limit then break end
    accounts[#accounts + 1] = line
  end
  return accounts
end

-- Each thread gets its number as `id` (0, 1, ...), for scripts that split their work by thread.
function M.attach(env)
  local threads = {}
  env.failed = 0
  function env.setup(thread)
    thread:set("id", #threads)
    threads[#threads + 1] = thread
  end
  function env.response(status, headers, body)
    if status ~= 200 or not body:find('"code":0,', 1, true) then failed = failed + 1 end
  end
  function env.done(summary, latency, requests)
    local bad = 0
    for _, t in ipairs(threads) do bad = bad + t:get("failed") end
    io.write(string.format("envelope errors: %d\n", bad))
  end
end

return M
