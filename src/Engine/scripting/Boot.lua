-- Runs once per state, before any script. Keeps what the host needs in locals, then cuts the standard
-- libraries down to what a downloaded script may use. Returns the helpers the host binds types with.
local host = ...
local FAIL = host.FAIL
local error, type, select, rawget, rawset, setmetatable, getmetatable, tostring, rawload, ipairs, pairs =
    error, type, select, rawget, rawset, setmetatable, getmetatable, tostring, load, ipairs, pairs
local concat, insert, gmatch, format = table.concat, table.insert, string.gmatch, string.format
local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
local cocreate, cowrap = coroutine.create, coroutine.wrap
local ioopen, iolines, iotype, stdout = io.open, io.lines, io.type, io.stdout
local ostime, osclock, osdate, osdifftime = os.time, os.clock, os.date, os.difftime
local hostlog, hostquit, hostfile, hostcheck, hostsettle = host.log, host.quit, host.file, host.check, host.settle

local helpers = {}

-- ---- time limit: a hook that stops a callback running past the host's limit ----
-- The main thread's hook is armed by the host's watchdog only once a call has run too long, so Lua code runs
-- at full speed; coroutines count instructions themselves. The host also arms it for one instruction to raise
-- a failure of its native metamethods, which cannot raise themselves; the message carries its position.

local HOOK_COUNT = 10000
local function timecheck()
    local over, m = hostcheck()
    if over == FAIL then error(m, 0) end
    if over then
        local where = getinfo(2, 'Sl')
        local at = where and (where.short_src .. ':' .. (where.currentline or 0)) or '?'
        error('script stopped: the callback ran past its time limit (at ' .. at .. ')', 2)
    end
end
sethook(timecheck, '', HOOK_COUNT)

local function pass(...) return ... end
local function hooked(f)
    if type(f) ~= 'function' then return f end
    return function(...)
        sethook(timecheck, '', HOOK_COUNT)
        -- Not a tail call: a host failure in a library function the body ends with is raised inside the coroutine.
        return pass(f(...))
    end
end
coroutine.create = function(f) return cocreate(hooked(f)) end
coroutine.wrap = function(f) return cowrap(hooked(f)) end

-- A library function called by pcall itself (or one a protected function ends by tail-calling) returns to pcall
-- with its host failure still waiting for the next instruction, which would be outside the protection: the
-- hook leaves such a failure to settle, which makes it the protected call's error.
do
    -- Named as the originals, for their argument errors and in tracebacks.
    local pcall, xpcall = pcall, xpcall
    helpers.pcall = function(...) return hostsettle(false, pcall(...)) end
    helpers.xpcall = function(f, h, ...) return hostsettle(h, xpcall(f, h, ...)) end
end
pcall, xpcall = helpers.pcall, helpers.xpcall

-- ---- print goes to the engine log, like the host's own lines ----

function print(...)
    local parts = {}
    for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
    local r, m = hostlog(concat(parts, '\t'))
    if r == FAIL then error(m, 2) end
end

-- ---- the sandbox ----

dofile, loadfile = nil, nil
local function sandboxload(chunk, name, mode, ...)
    -- Text only: a precompiled chunk can crash the machine.
    if select('#', ...) == 0 then return rawload(chunk, name, 't') end
    return rawload(chunk, name, 't', (...))
end
load = sandboxload

local function checked(path, mode)
    local full, m = hostfile(path, mode)
    if full == FAIL then error(m, 3) end
    return full
end
io = {
    open = function(path, mode) return ioopen(checked(path, mode or 'r'), mode) end,
    lines = function(path, ...)
        if path == nil then error("io.lines needs a file name", 2) end
        return iolines(checked(path, 'r'), ...)
    end,
    type = iotype,
    close = function(file) return file:close() end,
    write = function(...) return stdout:write(...) end,
}
os = {
    time = ostime, clock = osclock, date = osdate, difftime = osdifftime,
    exit = function() hostquit() end,
}
debug = { traceback = traceback, getinfo = getinfo }
package.loadlib, package.searchpath, package.cpath, package.path = nil, nil, '', ''
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
local loaded = package.loaded
loaded.io, loaded.os, loaded.debug = io, os, debug

-- ---- host helpers ----

function helpers.handler(e)
    if type(e) ~= 'string' then e = tostring(e) end
    return traceback(e, 2)
end

function helpers.getpath(t, path)
    for key in gmatch(path, '[^%.]+') do
        local kind = type(t)
        if kind ~= 'table' and kind ~= 'userdata' then return nil end
        t = t[key]
    end
    return t
end

function helpers.setpath(t, path, value)
    local last
    for key in gmatch(path, '[^%.]+') do
        if last ~= nil then
            local next = t[last]
            if next == nil then next = {}; t[last] = next
            elseif type(next) ~= 'table' and type(next) ~= 'userdata' then
                error("'" .. last .. "' in '" .. path .. "' is a " .. type(next) .. ", not a table", 0)
            end
            t = next
        end
        last = key
    end
    if last == nil then error("empty path", 0) end
    t[last] = value
end

-- The host's searcher runs right after the preload one: the loader's text is compiled here, so a syntax
-- error is an ordinary Lua error.
function helpers.addsearcher(native)
    insert(searchers, 2, function(name)
        local text, chunk = native(name)
        if text == FAIL then error(chunk, 2) end
        if text == nil then return '\n\t' .. chunk end
        local f, err = sandboxload(text, '@' .. chunk)
        if not f then error(format("error loading module '%s' from the bundles: %s", name, err), 2) end
        return f, chunk
    end)
end

-- A native function that fails hands its message to the thread's hook, which raises it before the next
-- instruction with the caller's position. These fixed-arity wrappers are that next instruction wherever a
-- native function is called from (pcall included): they never tail-call it.
local wrappers = {}
do
    local parts = { 'local W = {}\n' }
    local function names(prefix, n)
        local t = {}
        for i = 1, n do t[#t + 1] = prefix .. i end
        return concat(t, ', ')
    end
    for results = 0, 4 do
        local rs = names('r', results)
        local call = results == 0 and 'f(%s)' or 'local ' .. rs .. ' = f(%s) return ' .. rs
        for arity = 0, 12 do
            local as = names('a', arity)
            parts[#parts + 1] = format('W[%d] = function(f) return function(%s) %s end end\n', results * 16 + arity, as, format(call, as))
        end
        parts[#parts + 1] = format('W[%d] = function(f) return function(...) %s end end\n', results * 16 + 15, format(call, '...'))
    end
    parts[#parts + 1] = 'return W'
    wrappers = rawload(concat(parts), '=wrappers', 't')()
end

-- arity -1 takes any number of arguments.
function helpers.wrap(f, arity, results)
    if arity < 0 or arity > 12 then arity = 15 end
    if results > 4 then results = 4 end
    return wrappers[results * 16 + arity](f)
end

-- Class tables: statics are read and written by the host's native metamethods; ctor is a wrapped native
-- constructor, or (for values) a Lua function that takes the class first.
function helpers.classmeta(C, index, newindex, ctor, name, direct)
    setmetatable(C, {
        __index = index,
        __newindex = newindex,
        __call = direct and ctor or ctor and function(_, ...) return ctor(...) end or nil,
        __tostring = function() return name end,
        __metatable = name,
    })
end

-- ---- values: vectors, quaternions, colours and rectangles are plain tables with a shared metatable ----

local values = {}
helpers.values = values

local function valuemeta(name, alias)
    local mt, G, M, S = { __name = name, __metatable = name }, {}, {}, {}
    mt.__index = function(t, k)
        local a = alias and alias[k]
        if a then return rawget(t, a) end
        local g = G[k]
        if g ~= nil then
            local v = g(t)
            return v
        end
        return M[k]
    end
    -- Setters write the new fields back into the table itself.
    mt.__newindex = function(t, k, v)
        local a = alias and alias[k]
        if a then rawset(t, a, v) return end
        local s = S[k]
        if s ~= nil then
            s(t, v)
            return
        end
        rawset(t, k, v)
    end
    values[name] = { mt = mt, G = G, M = M, S = S }
    return mt
end

local function num(v) local s = format('%.4f', v):gsub('0+$', ''):gsub('%.$', '') return s end

local V2 = valuemeta('Vector2', { X = 'x', Y = 'y' })
local V3 = valuemeta('Vector3', { X = 'x', Y = 'y', Z = 'z' })
local V4 = valuemeta('Vector4', { X = 'x', Y = 'y', Z = 'z', W = 'w' })
local Q = valuemeta('Quaternion', { X = 'x', Y = 'y', Z = 'z', W = 'w' })
local C = valuemeta('Color')
local C32 = valuemeta('Color32')
local R = valuemeta('Rect')
local B = valuemeta('Bounds')

local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, V3) end

-- Constructors are the class tables' __call (the class is argument 1). Components are floats, as on the
-- host: Engine.Vector3(1, 2, 3).x is 1.0.
values.Vector2.new = function(_, x, y) return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0 }, V2) end
values.Vector3.new = function(_, x, y, z) return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0, z = (z or 0) + 0.0 }, V3) end
values.Vector4.new = function(_, x, y, z, w)
    return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0, z = (z or 0) + 0.0, w = (w or 0) + 0.0 }, V4)
end
values.Quaternion.new = function(_, x, y, z, w)
    return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0, z = (z or 0) + 0.0, w = (w or 1) + 0.0 }, Q)
end
values.Color.new = function(_, r, g, b, a)
    return setmetatable({ r = (r or 0) + 0.0, g = (g or 0) + 0.0, b = (b or 0) + 0.0, a = (a or 1) + 0.0 }, C)
end
values.Color32.new = function(_, r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 255 }, C32) end
values.Rect.new = function(_, x, y, w, h)
    if type(x) == 'table' then return setmetatable({ x = x.x + 0.0, y = x.y + 0.0, width = y.x + 0.0, height = y.y + 0.0 }, R) end
    return setmetatable({ x = (x or 0) + 0.0, y = (y or 0) + 0.0, width = (w or 0) + 0.0, height = (h or 0) + 0.0 }, R)
end
values.Bounds.new = function(_, c, s)
    c, s = c or v3(0.0, 0.0, 0.0), s or v3(0.0, 0.0, 0.0)
    return setmetatable({ center = v3(c.x + 0.0, c.y + 0.0, c.z + 0.0), size = v3(s.x + 0.0, s.y + 0.0, s.z + 0.0) }, B)
end

-- The arithmetic is written out per kind (a generic loop over the fields costs several times more).
local function arith(mt, fields)
    local function each(op, a, b)
        local t = {}
        for i, f in ipairs(fields) do t[i] = format('%s = %s %s %s', f, a:format(f), op, b:format(f)) end
        return 'setmetatable({ ' .. concat(t, ', ') .. ' }, mt)'
    end
    local eq, text = {}, {}
    for i, f in ipairs(fields) do
        eq[i] = format('a.%s == b.%s', f, f)
        text[i] = format('num(a.%s)', f)
    end
    local src = {
        'local mt, setmetatable, type, num = ...',
        'local ops = {}',
        'function ops.__add(a, b) return ' .. each('+', 'a.%s', 'b.%s') .. ' end',
        'function ops.__sub(a, b) return ' .. each('-', 'a.%s', 'b.%s') .. ' end',
        'function ops.__mul(a, b)',
        '  if type(a) == "number" then return ' .. each('*', 'a', 'b.%s') .. ' end',
        '  if type(b) == "number" then return ' .. each('*', 'a.%s', 'b') .. ' end',
        '  return ' .. each('*', 'a.%s', 'b.%s'),
        'end',
        'function ops.__div(a, b)',
        '  if type(b) == "number" then return ' .. each('/', 'a.%s', 'b') .. ' end',
        '  return ' .. each('/', 'a.%s', 'b.%s'),
        'end',
        'function ops.__unm(a) return ' .. each('*', 'a.%s', '-1') .. ' end',
        'function ops.__eq(a, b) return ' .. concat(eq, ' and ') .. ' end',
        "function ops.__tostring(a) return '<' .. " .. concat(text, " .. ', ' .. ") .. " .. '>' end",
        'return ops',
    }
    local ops = rawload(concat(src, '\n'), '=values', 't')(mt, setmetatable, type, num)
    for k, v in pairs(ops) do mt[k] = v end
end
arith(V2, { 'x', 'y' })
arith(V3, { 'x', 'y', 'z' })
arith(V4, { 'x', 'y', 'z', 'w' })
arith(C, { 'r', 'g', 'b', 'a' })
C.__tostring = function(c) return format('RGBA(%.3f, %.3f, %.3f, %.3f)', c.r, c.g, c.b, c.a) end
C32.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
C32.__tostring = function(c) return format('RGBA(%d, %d, %d, %d)', c.r, c.g, c.b, c.a) end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(r) return format('(x:%.2f, y:%.2f, width:%.2f, height:%.2f)', r.x, r.y, r.width, r.height) end
B.__eq = function(a, b) return a.center == b.center and a.size == b.size end
B.__tostring = function(b) return 'Center: ' .. tostring(b.center) .. ', Size: ' .. tostring(b.size) end

-- Quaternions multiply with each other (composition) and with vectors (rotation).
Q.__mul = function(a, b)
    if getmetatable(b) == 'Vector3' then
        local x, y, z, w = a.x, a.y, a.z, a.w
        local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
        return v3(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
    end
    return setmetatable({
        x = a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        y = a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        z = a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        w = a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z,
    }, Q)
end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = function(q) return '{X:' .. num(q.x) .. ' Y:' .. num(q.y) .. ' Z:' .. num(q.z) .. ' W:' .. num(q.w) .. '}' end

return helpers
