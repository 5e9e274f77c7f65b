-- Content 1.0.1: a new title, and a crown in front of the shop.
return {
    title = { en = 'Tumble Royale', zh = '翻滚 皇家版' },
    featured = {
        { id = 'crown', icon = 'res/ui/icon/item_04.png', price = 150,
          name = { en = 'Golden Crown', zh = '黄金王冠' } },
    },
    generated = 1000,
}
