-- The content a hot update may change: the game's title and the shop's featured items, listed before the
-- generated ones (Game.Items).
return {
    title = { en = 'Tumble', zh = '翻滚' },
    featured = {},
    generated = 1000,
}
