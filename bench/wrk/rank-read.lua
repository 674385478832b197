-- GET of today's and the all-time ranking, in turn, as the accounts of the file.
package.path = "bench/wrk/?.lua;" .. package.path
local common = require("common")
common.attach(_G)
local accounts, i

function init(args)
  accounts = common.load(args)
  i = math.random(#accounts)
end

function request()
  i = i + 1
  local which = (i % 2 == 0) and "today" or "total"
  return wrk.format("GET", "/app/v1/rank/" .. which .. "?kelvoUdid=" .. accounts[i % #accounts + 1]
    .. "&rankName=normal&mobileType=android&gameCode=1000000001")
end
