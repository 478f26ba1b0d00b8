-- Sample REST request: one form POST to the API root, its answer printed. Off when the root is unset.
local RestSample = {}

function RestSample.Run()
  local root = LuaHttpUtils.GetHttpDomain()
  if root == nil or root == "" then
    print("Sample: REST sample is off (set VELMORA_API_ROOT to try it)")
    return
  end
  EventManager.instance:RegisterLuaEventHandler(LuaEventID.HttpRequestsEnd, function()
    print("Sample: no REST request left")
  end)
  LuaHttpUtils.PreSend()
  LuaHttpUtils.AddData("page", "1")
  LuaHttpUtils.PostData(Velmora.HttpURL.GETEDIT, function(res)
    print("Sample: REST answer " .. res.StatusCode .. " " .. tostring(res.Text))
    -- The answer's headers are a host dictionary: read by key, counted, walked with pairs.
    local headers = res.ResponseHeaders
    if headers ~= nil then
      print("Sample: " .. headers.Count .. " headers, Content-Type " .. tostring(headers["Content-Type"]))
      for name, value in pairs(headers) do
        print("Sample:   " .. name .. ": " .. value)
      end
    end
  end, function(res)
    print("Sample: REST request failed " .. res.StatusCode .. " " .. tostring(res.Error))
  end)
end

return RestSample
