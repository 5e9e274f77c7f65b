-- The smallest game LÖVE runs with a window the size of the Player's: bench/boot times the Player against it.
function love.conf(t)
  t.window.title = "love minimal"
  t.window.width = 540
  t.window.height = 960
  t.window.vsync = 0
  if os.getenv("BOOT_HEADLESS") then t.window = nil; t.modules.window = false; t.modules.graphics = false end
end
