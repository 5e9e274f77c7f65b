-- Localised texts by identifier, for the host's text widgets and the scripts.
local Language = {
    current = 'en',
    texts = {
        en = { title = 'Tumble', start = 'Tap to start' },
        zh = { title = '翻滚', start = '点击开始' },
    },
}

-- The text for an identifier in the current language, else the identifier itself.
function Language.Get(id)
    local texts = Language.texts[Language.current] or Language.texts.en
    return texts[id] or id
end

return Language
