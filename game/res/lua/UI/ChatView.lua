-- The chat over the game-server connection: messages go out with code 2001 and come back as the
-- server's echo; code 2002 asks the server's bot, which answers with 2003. Without a server the window
-- says so and the rest of the game is not held up.
local Language = require('Game.Language')

local ChatView = {}

local SAY, ASK_BOT = 2001, 2002
local KEEP = 9          -- messages the log shows

-- Chat text comes from other players: only emoticons of the game's set pass as mark-up.
local function playerText(text)
    local images = {}
    text = text:gsub('<img name="(%a+)"></img>', function(name)
        images[#images + 1] = name
        return '\1' .. #images .. '\2'
    end)
    text = text:gsub('<', '‹')
    return (text:gsub('\1(%d+)\2', function(n) return '<img name="' .. images[tonumber(n)] .. '"></img>' end))
end

function ChatView:OnLoad()
    local ui = self.ui
    self.lines = {}
    ui.BackBtnEx.onClick:AddListener(function() LuaHelper.HideUI('ChatView') end)
    ui.SendBtnEx.onClick:AddListener(function()
        local text = ui.InputInputEx.text
        if text ~= '' then
            self:Say(text)
            ui.InputInputEx.text = ''
        end
    end)
    ui.QuickHelloBtnEx.onClick:AddListener(function() self:Say('Hello everyone! <img name="smile"></img>') end)
    ui.QuickNihaoBtnEx.onClick:AddListener(function() self:Say('大家好，一起玩吧 <img name="heart"></img>') end)
    ui.QuickBotBtnEx.onClick:AddListener(function() self:Send(ASK_BOT, 'news?') end)
    ui.LogTxtEx.onHrefClick:AddListener(function(href)
        print('Chat: link ' .. href)
        if href:sub(1, 8) == 'https://' then Engine.Application.OpenURL(href) end
    end)
end

function ChatView:OnShow()
    self.address = (LuaHelper.GetGameSetting('chatHost') or '127.0.0.1') .. ':' .. (LuaHelper.GetGameSetting('chatPort') or '7777')
    self:Status('chat_connecting')
    local host, port = self.address:match('^(.*):(%d+)$')
    local net = NetMessage.instance
    net:Connect(host, tonumber(port), function(ok)
        if not ok then
            self:Status('chat_offline')
            print('Chat: no server answered at ' .. self.address .. '; the game plays on')
            return
        end
        self.connected = true
        self:Status('chat_connected')
        print('Chat: connected to ' .. self.address)
        net:ListenRecieve(function(code, text) self:Receive(code, text) end)
        net:SetExceptionAction(function()
            self.connected = false
            self:Status('chat_lost')
            print('Chat: connection lost')
        end)
    end)
end

function ChatView:OnHide()
    self.connected = false
    NetMessage.instance:DisConnect()
end

function ChatView:Status(key)
    self.statusKey = key
    self.ui.StatusTxtEx.text = Language.Format(key, self.address)
end

function ChatView:Say(text) self:Send(SAY, text) end

function ChatView:Send(code, text)
    if not self.connected then
        self:Status(self.statusKey == 'chat_connecting' and 'chat_connecting' or 'chat_offline')
        return
    end
    NetMessage.instance:Send(code, text)
end

function ChatView:Receive(code, text)
    if code == SAY then
        print('Chat: echo ' .. text)
        self:Add('<color=#FFD54F>You</color>: ' .. playerText(text))
    else
        -- The bot's lines are the server's own, links included.
        print('Chat: bot says ' .. text)
        self:Add('<color=#81C784>Bot</color>: ' .. text)
    end
end

function ChatView:Add(line)
    local lines = self.lines
    lines[#lines + 1] = line
    if #lines > KEEP then table.remove(lines, 1) end
    self.ui.LogTxtEx.text = table.concat(lines, '\n')
end

function ChatView:OnAwake() end

function ChatView:OnUpdate() end

function ChatView:OnUnload() end

return ChatView
