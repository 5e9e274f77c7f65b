-- The shop's items: the catalogue's featured ones first, then generated ones made on demand from their
-- number, so the shop can list a thousand without building them all.
local Catalog = require('Game.Catalog')

local Items = {}

local shapes = {
    { en = 'Ruby Orb', zh = '红宝珠' }, { en = 'Sky Diamond', zh = '天蓝钻' }, { en = 'Jade Hex', zh = '翡翠六角' },
    { en = 'Sun Star', zh = '太阳星' }, { en = 'Amethyst Heart', zh = '紫晶心' }, { en = 'Amber Cube', zh = '琥珀方块' },
    { en = 'Lagoon Prism', zh = '泻湖棱镜' }, { en = 'Rose Drop', zh = '玫瑰水滴' }, { en = 'Lime Octagon', zh = '青柠八角' },
    { en = 'Night Moon', zh = '夜之月' }, { en = 'Pearl Shield', zh = '珍珠盾' }, { en = 'Ember Cross', zh = '余烬十字' },
}

local cache = {}

function Items.Get(index)
    local item = cache[index]
    if item then return item end
    item = Catalog.featured[index]
    if item then
        item.featured = true
    else
        local n = index - #Catalog.featured
        local shape = (n - 1) % #shapes + 1
        local tier = (n - 1) // #shapes + 1
        item = {
            id = 'item' .. n,
            icon = string.format('res/ui/icon/item_%02d.png', shape),
            name = { en = shapes[shape].en .. ' ' .. tier, zh = shapes[shape].zh .. ' ' .. tier },
            price = 40 + ((n * 37) % 23) * 40 + tier * 5,
        }
    end
    cache[index] = item
    return item
end

function Items.Count() return #Catalog.featured + Catalog.generated end

return Items
