-- Localised texts by identifier, for the host's text widgets (GetLanguage) and the scripts.
local Language = {
    current = 'en',
    texts = {
        en = {
            subtitle = 'Pick, drop, score!',
            play = 'Play', shop = 'Shop', chat = 'Chat', settings = 'Settings', share = 'Share',
            hint_play = 'Tap Play to start!',
            privacy_title = 'Your privacy',
            privacy_body = 'Tumble keeps your coins, items and settings on this device. We send your chat messages to the game server only while the chat is open. Read the <url color=#2A6FDB href="https://tumble.example/privacy">privacy policy</url> to learn more.',
            accept = 'Accept', decline = 'Decline', decline_note = 'Tumble needs your consent to start.',
            shop_title = 'Shop', owned = 'Owned', too_dear = 'Not enough coins', tap_to_buy = 'Tap to buy',
            new_item = 'New!',
            confirm_title = 'Buy this item?', confirm_message = '{0} for {1}',
            cancel = 'Cancel', buy = 'Buy',
            chat_title = 'Chat', chat_placeholder = 'Say something…', send = 'Send', ask_bot = 'Ask bot',
            chat_connecting = 'Connecting to {0}…', chat_connected = 'Connected to {0}',
            chat_offline = 'No chat server answered at {0}. The game plays on.',
            chat_lost = 'The chat server went away. Reopen the chat to try again.',
            settings_title = 'Settings', language = 'Language', sound = 'Sound', quality = 'Quality',
            quality_low = 'Low', quality_high = 'High', show_log = 'Show log',
            about = 'Version {0} · content {1}',
            loading_check = 'Checking for updates…', loading_download = 'Downloading update {0}/{1}',
            loading_assets = 'Loading {0}/{1}', loading_ready = 'Ready',
            close = 'Close', save = 'Save', share_scan = 'Scan to play with me',
            share_line = 'Best {0} · {1}', share_saved = 'Saved to {0}',
            match_score = 'Score {0}', tray_wants = 'Drop {0} here · {1} to go',
            Gold = 'gold', Blue = 'blue', Red = 'red', Green = 'green', Purple = 'purple', Orange = 'orange',
            pop_wrong = 'Not {0}!',
            result_title = 'Time is up!', result_best = 'Best {0}', result_new_best = 'A new best score!',
            result_line = 'Pieces in the tray: {0}, best run {1}.',
            menu = 'Menu', again = 'Again',
        },
        zh = {
            subtitle = '拾取、放下、得分！',
            play = '开始', shop = '商店', chat = '聊天', settings = '设置', share = '分享',
            hint_play = '点击“开始”进入游戏！',
            privacy_title = '隐私说明',
            privacy_body = '翻滚把你的金币、道具和设置保存在本机。只有打开聊天时，我们才会把聊天消息发送到游戏服务器。阅读<url color=#2A6FDB href="https://tumble.example/privacy">隐私政策</url>了解更多。',
            accept = '同意', decline = '拒绝', decline_note = '需要你的同意才能开始游戏。',
            shop_title = '商店', owned = '已拥有', too_dear = '金币不足', tap_to_buy = '点击购买',
            new_item = '新品！',
            confirm_title = '购买这个道具？', confirm_message = '{0}，价格 {1}',
            cancel = '取消', buy = '购买',
            chat_title = '聊天', chat_placeholder = '说点什么…', send = '发送', ask_bot = '问机器人',
            chat_connecting = '正在连接 {0}…', chat_connected = '已连接 {0}',
            chat_offline = '{0} 没有聊天服务器应答，游戏继续。',
            chat_lost = '聊天服务器已断开，重新打开聊天再试。',
            settings_title = '设置', language = '语言', sound = '声音', quality = '画质',
            quality_low = '低', quality_high = '高', show_log = '查看日志',
            about = '版本 {0} · 内容 {1}',
            loading_check = '正在检查更新…', loading_download = '正在下载更新 {0}/{1}',
            loading_assets = '正在加载 {0}/{1}', loading_ready = '准备就绪',
            close = '关闭', save = '保存', share_scan = '扫码和我一起玩',
            share_line = '最高分 {0} · {1}', share_saved = '已保存到 {0}',
            match_score = '得分 {0}', tray_wants = '把{0}放到这里 · 还差 {1} 个',
            Gold = '金色', Blue = '蓝色', Red = '红色', Green = '绿色', Purple = '紫色', Orange = '橙色',
            pop_wrong = '不是{0}！',
            result_title = '时间到！', result_best = '最高分 {0}', result_new_best = '新的最高分！',
            result_line = '放进托盘：{0} 个。最长连击：{1} 个。',
            menu = '菜单', again = '再来一局',
        },
    },
}

-- The text for an identifier in the current language, else the English one, else the identifier itself.
function Language.Get(id)
    local texts = Language.texts[Language.current] or Language.texts.en
    return texts[id] or Language.texts.en[id] or id
end

-- The text with its {0}, {1}, ... filled in.
function Language.Format(id, ...)
    local args = { ... }
    return (Language.Get(id):gsub('{(%d+)}', function(n) return tostring(args[tonumber(n) + 1]) end))
end

-- A text of a table keyed by language (the catalogue's names and titles).
function Language.Pick(byLanguage)
    return byLanguage[Language.current] or byLanguage.en
end

return Language
