-- The match's rules: a round against the clock. The tray at the bottom of the box wants pieces of one colour at
-- a time; a piece of that colour dragged into it scores (more for each one in a row), any other goes back onto
-- the heap. At the end the score is turned into coins and the result popup shows.
local Language = require('Game.Language')
local Store = require('Game.Store')
local MatchScene = require('MatchGame.MatchScene')

local Play = { SECONDS = 60, PER_TARGET = 3, POINTS = 100, STREAK_BONUS = 25, COINS_PER_POINTS = 10 }

-- Frame units of the HUD that the box keeps clear of: the top bar, the bottom and side margins, the tray.
Play.LAYOUT = { top = 150, bottom = 20, side = 14, tray = 220 }

-- Colours the tray asks for, in turn.
Play.TARGETS = { 'Gold', 'Blue', 'Red', 'Green', 'Purple', 'Orange' }

-- Opens the match screen; `home` is false when the match scene runs alone, without a menu to go back to.
function Play.Start(home)
    Play.home = home ~= false
    Play.round = 0
    LuaHelper.ShowUI('MatchView')
end

function Play.Begin(view)
    Play.view = view
    Play.round = Play.round + 1
    Play.score, Play.dropped, Play.streak, Play.bestStreak = 0, 0, 0, 0
    Play.left, Play.shownSeconds = Play.SECONDS, nil
    Play.target, Play.need = 1, Play.PER_TARGET
    MatchScene.Open(Play.LAYOUT, 19 + Play.round)
    Play.running = true
    view:ShowScore(0, false)
    view:ShowTarget(Play.Target(), Play.need)
    Play.Update(0)
    print(string.format('Match: round %d with %d pieces; the tray wants %s', Play.round, MatchScene.COUNT, Play.Target()))
end

function Play.Target() return Play.TARGETS[Play.target] end

-- The camera every piece maps the finger with.
function Play.Camera() return MatchScene.camera end

-- Pieces of the colour the tray wants are the task: they are outlined as soon as they are picked.
function Play.IsTarget(go) return Play.running == true and MatchScene.ColourOf(go) == Play.Target() end

-- Once a frame, from the main script's Update.
function Play.Update(dt)
    if not Play.running then return end
    MatchScene.Update()
    Play.left = Play.left - dt
    local seconds = math.max(0, math.ceil(Play.left))
    -- The clock's text changes once a second, not every frame.
    if seconds ~= Play.shownSeconds then
        Play.shownSeconds = seconds
        Play.view:ShowTime(seconds)
    end
    if Play.left <= 0 then Play.Finish() end
end

-- A piece let go after a drag (a tap, fewer than six drag frames, does not count).
function Play.Released(go, holds)
    if not Play.running or holds < 6 or not MatchScene.InTray(go) then return end
    local colour = MatchScene.ColourOf(go)
    if colour ~= Play.Target() then
        Play.streak = 0
        MatchScene.ToHeap(go)
        Play.view:Pop(go.transform.position, Language.Format('pop_wrong', Language.Get(Play.Target())), false)
        print(string.format('Match: %s is not %s; it goes back onto the heap', go.name, Play.Target()))
        return
    end
    local points = Play.POINTS + Play.STREAK_BONUS * Play.streak
    Play.streak = Play.streak + 1
    Play.bestStreak = math.max(Play.bestStreak, Play.streak)
    Play.score = Play.score + points
    Play.dropped = Play.dropped + 1
    Play.view:Pop(go.transform.position, '+' .. points, true)
    go:SetActive(false)
    Play.view:ShowScore(Play.score, true)
    print(string.format('Match: scored %d with %s, score %d', points, go.name, Play.score))
    Play.need = Play.need - 1
    if Play.need == 0 then
        Play.target = Play.target % #Play.TARGETS + 1
        Play.need = Play.PER_TARGET
        print('Match: the tray wants ' .. Play.Target() .. ' now')
    end
    Play.view:ShowTarget(Play.Target(), Play.need)
end

function Play.Finish()
    Play.running = false
    local coins = Play.score // Play.COINS_PER_POINTS
    local best = Store.Best()
    local newBest = Play.score > best
    if newBest then Store.SetBest(Play.score) end
    Store.SetWallet(Store.Wallet() + coins)
    print(string.format('Match: time is up, score %d, %d pieces, %d coins earned', Play.score, Play.dropped, coins))
    LuaHelper.ShowUI('ResultView', Play.score, Play.dropped, Play.bestStreak, coins, math.max(best, Play.score), newBest)
end

-- From the result popup: another round in a fresh box.
function Play.Again()
    MatchScene.Close()
    Play.Begin(Play.view)
end

-- Back to the menu (or, when the match scene runs alone, another round).
function Play.Leave()
    if not Play.home then return Play.Again() end
    LuaHelper.HideUI('MatchView')
end

-- The match screen went away: so does the box.
function Play.Stop()
    if Play.running then print('Match: left with score ' .. Play.score) end
    Play.running = false
    MatchScene.Close()
end

return Play
