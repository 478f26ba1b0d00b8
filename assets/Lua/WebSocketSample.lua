-- Sample WebSocket client: connects only when the VELMORA_WEBSOCKET_ADDRESS setting gives an
-- address, says hello, prints what comes back and closes. The address may hold an access token,
-- so it is never printed. What it printed is kept for its screen (Status).
local WebSocketSample = {}

local said = {}

local function Say(text)
  print("WebSocket sample: " .. text)
  said[#said + 1] = text
end

function WebSocketSample.Status()
  return table.concat(said, "\n")
end

function WebSocketSample.Start()
  local address = Velmora.WebSocketClient.Address
  if address == nil or address == "" then
    Say("off (set VELMORA_WEBSOCKET_ADDRESS to a ws:// address to try it)")
    return
  end
  local ws = Velmora.WebSocketClient.Instance
  ws.webSocketEvent = function(id, message)
    if id == ws.WevSocketEvent_OnOpen then
      Say("open, sending hello")
      ws:Send("hello from Velmora")
    elseif id == ws.WevSocketEvent_OnMessage then
      Say("received " .. message)
      ws:Close()
    elseif id == ws.WevSocketEvent_OnClose then
      Say(message:gsub("\n$", "") .. " (sent " .. ws.sendCount .. ", received " .. ws.receiveCount .. ")")
    elseif id == ws.WevSocketEvent_OnError then
      Say("error " .. message)
    end
  end
  ws:Connect(address)
end

return WebSocketSample
