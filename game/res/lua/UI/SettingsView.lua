-- The settings: language, sound and quality, kept in the preferences; the log viewer.
local Language = require('Game.Language')
local Store = require('Game.Store')
local Updater = require('Game.Updater')

local SettingsView = {}

local ON, OFF = Engine.Color(1, 0.55, 0.2, 1), Engine.Color(0.45, 0.48, 0.6, 1)

function SettingsView:OnLoad()
    local ui = self.ui
    ui.BackBtnEx.onClick:AddListener(function() LuaHelper.HideUI('SettingsView') end)
    ui.EnglishBtnEx.onClick:AddListener(function() self:SetLanguage('en') end)
    ui.ChineseBtnEx.onClick:AddListener(function() self:SetLanguage('zh') end)
    ui.QualityLowBtnEx.onClick:AddListener(function() self:SetQuality('low') end)
    ui.QualityHighBtnEx.onClick:AddListener(function() self:SetQuality('high') end)
    ui.SoundToggleEx.isOn = Store.Sound()
    ui.SoundToggleEx.onValueChanged:AddListener(function(on)
        Store.SetSound(on)
        print('Settings: sound ' .. (on and 'on' or 'off'))
    end)
    ui.ShowLogBtnEx.onClick:AddListener(function() self:ShowLog() end)
end

function SettingsView:OnShow() self:Refresh() end

function SettingsView:Refresh()
    local ui = self.ui
    local lang, quality = Language.current, Store.Quality()
    ui.EnglishBtnEx:GetComponent('ImageEx').color = lang == 'en' and ON or OFF
    ui.ChineseBtnEx:GetComponent('ImageEx').color = lang == 'zh' and ON or OFF
    ui.QualityLowBtnEx:GetComponent('ImageEx').color = quality == 'low' and ON or OFF
    ui.QualityHighBtnEx:GetComponent('ImageEx').color = quality == 'high' and ON or OFF
    ui.AboutTxtEx.text = Language.Format('about', App.version, Updater.Current())
end

-- Every text widget shows its text again in the new language; the window manager refreshes them all.
function SettingsView:SetLanguage(code)
    if code == Language.current then return end
    Language.current = code
    Store.SetLanguage(code)
    LuaHelper.RefreshAllText(function()
        self:Refresh()
        print('Settings: language switched to ' .. code)
    end)
end

function SettingsView:SetQuality(level)
    Store.SetQuality(level)
    -- The host's quality switch, where the host offers one.
    pcall(function() LuaHelper.SetQualityLevel(level == 'low' and 0 or 2) end)
    self:Refresh()
    print('Settings: quality ' .. level)
end

function SettingsView:ShowLog()
    local ok, err = pcall(function() LuaHelper.ShowReporter() end)
    print(ok and 'Settings: log viewer opened' or 'Settings: no log viewer in this host (' .. tostring(err) .. ')')
end

function SettingsView:OnHide() end

function SettingsView:OnAwake() end

function SettingsView:OnUpdate() end

function SettingsView:OnUnload() end

return SettingsView
