-- Registers devices (the seeding of a ranking, and the registration figures): each wrk thread
-- writes the device ids it is given to FILE.N (N its number) and stops after its share.
--   wrk ... -s bench/wrk/register.lua URL -- FILE SHARE DONE
package.path = "bench/wrk/?.lua;" .. package.path
require("common").attach(_G)

local out, share, got
local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }

function init(args)
  out = io.open(args[1] .. "." .. id, "w")
  share = tonumber(args[2])
  done = args[3]
  got = 0
end

function request()
  return wrk.format("POST", "/app/v1/mobile/register", headers, "mobileType=android&gameCode=1000000001")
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
  local device = body:match('"kelvoUdid":"(%x+)"')
  if device then
    out:write(device, "\n")
    out:flush()
    got = got + 1
  end
  if not finished and got >= share then finish() end
end
