-- POST of a score, as the accounts of the file in turn.
package.path = "bench/wrk/?.lua;" .. package.path
local common = require("common")
common.attach(_G)
local accounts, i
local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }

function init(args)
  accounts = common.load(args)
  i = math.random(#accounts)
end

function request()
  i = i + 1
  local body = "kelvoUdid=" .. accounts[i % #accounts + 1] .. "&userHead=1&userName=bench&rankName=normal&userScore="
    .. math.random(1, 1000000) .. "&mobileType=android&gameCode=1000000001"
  return wrk.format("POST", "/app/v1/rank/upload", headers, body)
end
