-- Clears and writes one line per frame at 60 frames a second, says "first frame" once the first one is
-- shown and quits after FRAMES frames (the first argument after the game folder).
local frames = tonumber(arg[2]) or 1
local count = 0

function love.run()
  if love.load then love.load() end
  love.timer.step()
  local frameTime = 1 / 60
  local next = love.timer.getTime()
  return function()
    love.event.pump()
    for name in love.event.poll() do
      if name == "quit" then return 0 end
    end
    love.timer.step()
    if love.graphics and love.graphics.isActive() then
      love.graphics.origin()
      love.graphics.clear(0, 0.1, 0.4)
      love.graphics.print("Tumble", 20, 20)
      love.graphics.present()
    end
    count = count + 1
    if count == 1 then io.write("first frame\n"); io.flush() end
    if count >= frames then return 0 end
    next = next + frameTime
    local left = next - love.timer.getTime()
    if left > 0 then love.timer.sleep(left) else next = love.timer.getTime() end
  end
end
