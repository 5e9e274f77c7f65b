-- The game's content that a hot update may change: the title and the shop's items.
local Catalog = {}

Catalog.title = { en = 'Tumble', zh = '翻滚' }

local shapes = {
    { en = 'Ruby Orb', zh = '红宝珠' }, { en = 'Sky Diamond', zh = '天蓝钻' }, { en = 'Jade Hex', zh = '翡翠六角' },
    { en = 'Sun Star', zh = '太阳星' }, { en = 'Amethyst Heart', zh = '紫晶心' }, { en = 'Amber Cube', zh = '琥珀方块' },
    { en = 'Lagoon Prism', zh = '泻湖棱镜' }, { en = 'Rose Drop', zh = '玫瑰水滴' }, { en = 'Lime Octagon', zh = '青柠八角' },
    { en = 'Night Moon', zh = '夜之月' }, { en = 'Pearl Shield', zh = '珍珠盾' }, { en = 'Ember Cross', zh = '余烬十字' },
}

-- Items are made on demand from their number, so the shop can list a thousand without building them all.
Catalog.count = 1000

-- Items a content update adds in front of the generated ones (none in this version).
Catalog.featured = {}

local cache = {}
function Catalog.Item(index)
    local item = cache[index]
    if item then return item end
    local featured = Catalog.featured[index]
    if featured then
        item = featured
    else
        local n = index - #Catalog.featured
        local shape = (n - 1) % #shapes + 1
        local tier = (n - 1) // #shapes + 1
        item = {
            id = 'item' .. n,
            icon = string.format('res/ui/icon/item_%02d.png', shape),
            name = { en = shapes[shape].en .. ' ' .. tier, zh = shapes[shape].zh .. ' ' .. tier },
            price = 40 + ((n * 37) % 23) * 15 + tier * 5,
        }
    end
    cache[index] = item
    return item
end

function Catalog.Count() return Catalog.count + #Catalog.featured end

return Catalog
