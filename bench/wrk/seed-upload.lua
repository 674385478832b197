-- Gives the accounts of FILE their place: the account on line k gets the score k, so the first
-- lines are the bottom of the ranking. Each of the THREADS wrk threads takes every THREADS-th
-- line and stops when its lines are done.
--   wrk ... -s bench/wrk/seed-upload.lua URL -- FILE THREADS DONE
package.path = "bench/wrk/?.lua;" .. package.path
require("common").attach(_G)

local mine, i
local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }

function init(args)
  local threads, k = tonumber(args[2]), 0
  done = args[3]
  mine = {}
  for line in io.lines(args[1]) do
    k = k + 1
    if k % threads == id then mine[#mine + 1] = { line, k } end
  end
  i = 0
end

-- Each account is sent once; after that, while the last answers come back, the server time (not
-- counted), so that no account is counted twice while another is still on its way. The thread stops
-- once every upload has its answer (a refusal counts among the errors), or when 20,000 answers of
-- the server time have come meanwhile (a request wrk gave up on never gets one).
local answered, fillers = 0, 0
function request()
  if i >= #mine then return wrk.format("GET", "/app/v1/game/gettime") end
  i = i + 1
  local a = mine[i]
  return wrk.format("POST", "/app/v1/rank/upload", headers, "kelvoUdid=" .. a[1] .. "&userHead=1&userName=p" .. a[2]
    .. "&rankName=normal&userScore=" .. a[2] .. "&mobileType=android&gameCode=1000000001")
end

-- wrk runs until it is told to stop (the script waits for a DONE.N file from every thread).
local finished = false
function finish()
  finished = true
  io.open(done .. "." .. id, "w"):close()
  wrk.thread:stop()
end

function response(status, headers, body)
  local ok = status == 200 and body:find('"code":0,', 1, true)
  if not ok then failed = failed + 1 end
  -- An upload's answer has no content; the server time's has one.
  if ok and not body:find('"content":null', 1, true) then fillers = fillers + 1 else answered = answered + 1 end
  if not finished and (answered >= #mine or fillers >= 20000) then finish() end
end
