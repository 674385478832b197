-- GET of the server time.
package.path = "bench/wrk/?.lua;" .. package.path
local common = require("common")
common.attach(_G)
wrk.path = "/app/v1/game/gettime"
