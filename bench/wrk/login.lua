-- Logs the devices of FILE.N in as guests (N the wrk thread's number), writing each account id to
-- OUT.N, and stops when every one of them has one. The answer names the device by its nickname
-- (p and its line), so a device is counted once, and only those without an account are sent again.
--   wrk ... -s bench/wrk/login.lua URL -- FILE OUT DONE
package.path = "bench/wrk/?.lua;" .. package.path
require("common").attach(_G)

local devices, out, i, got, logged
local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }

function init(args)
  devices = {}
  for line in io.lines(args[1] .. "." .. id) do devices[#devices + 1] = line end
  out = io.open(args[2] .. "." .. id, "w")
  done = args[3]
  i, got, logged = 0, 0, {}
end

function request()
  for _ = 1, #devices do
    i = i % #devices + 1
    if not logged[i] then break end
  end
  return wrk.format("POST", "/app/v1/member/register", headers,
    "kelvoUdid=" .. devices[i] .. "&platformType=guest&nikename=p" .. i .. "&mobileType=android&gameCode=1000000001")
end

-- wrk runs until it is told to stop (the script waits for a DONE.N file from every thread).
local finished = false
function finish()
  finished = true
  io.open(done .. "." .. id, "w"):close()
  wrk.thread:stop()
end

function response(status, headers, body)
  if status ~= 200 or not body:find('"code":0,', 1, true) then failed = failed + 1 end
  local account = body:match('"kelvoAccount":"(%x+)"')
  local line = tonumber(body:match('"nikename":"p(%d+)"') or "")
  if account and line and not logged[line] then
    logged[line] = true
    out:write(account, "\n")
    out:flush()
    got = got + 1
  end
  if not finished and got >= #devices then finish() end
end
