-- Sample WebSocket client: connects only when the VELMORA_WEBSOCKET_ADDRESS setting gives an
-- address, says hello, prints what comes back and closes. The address may hold an access token,
-- so it is never printed.
local WebSocketSample = {}

function WebSocketSample.Start()
  local address = Velmora.WebSocketClient.Address
  if address == nil or address == "" then
    print("WebSocket sample: off (set VELMORA_WEBSOCKET_ADDRESS to a ws:// address to try it)")
    return
  end
  local ws = Velmora.WebSocketClient.Instance
  ws.webSocketEvent = function(id, message)
    if id == ws.WevSocketEvent_OnOpen then
      print("WebSocket sample: open, sending hello")
      ws:Send("hello from Velmora")
    elseif id == ws.WevSocketEvent_OnMessage then
      print("WebSocket sample: received " .. message)
      ws:Close()
    elseif id == ws.WevSocketEvent_OnClose then
      print("WebSocket sample: " .. message:gsub("\n$", "") .. " (sent " .. ws.sendCount .. ", received " .. ws.receiveCount .. ")")
    elseif id == ws.WevSocketEvent_OnError then
      print("WebSocket sample: error " .. message)
    end
  end
  ws:Connect(address)
end

return WebSocketSample
