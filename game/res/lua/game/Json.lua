-- A small JSON reader and writer for the documents the game handles itself (manifests, SDK answers).
local Json = {}

local escapes = { ['"'] = '"', ['\\'] = '\\', ['/'] = '/', b = '\b', f = '\f', n = '\n', r = '\r', t = '\t' }

local function fail(text, at, what)
    error(string.format('JSON at character %d: %s', at, what), 0)
end

local function skip(text, at)
    return text:find('[^ \t\r\n]', at) or #text + 1
end

local value

local function str(text, at)
    local parts, i = {}, at + 1
    while true do
        local j = text:find('["\\]', i)
        if not j then fail(text, at, 'unterminated text') end
        parts[#parts + 1] = text:sub(i, j - 1)
        if text:sub(j, j) == '"' then return table.concat(parts), j + 1 end
        local e = text:sub(j + 1, j + 1)
        if e == 'u' then
            local code = tonumber(text:sub(j + 2, j + 5), 16) or fail(text, j, 'bad \\u escape')
            if code >= 0xD800 and code <= 0xDBFF and text:sub(j + 6, j + 7) == '\\u' then
                local low = tonumber(text:sub(j + 8, j + 11), 16) or 0
                code = 0x10000 + (code - 0xD800) * 0x400 + (low - 0xDC00)
                j = j + 6
            end
            parts[#parts + 1] = utf8.char(code)
            i = j + 6
        else
            parts[#parts + 1] = escapes[e] or fail(text, j, 'bad escape')
            i = j + 2
        end
    end
end

function value(text, at)
    at = skip(text, at)
    local c = text:sub(at, at)
    if c == '{' then
        local obj = {}
        at = skip(text, at + 1)
        if text:sub(at, at) == '}' then return obj, at + 1 end
        while true do
            if text:sub(at, at) ~= '"' then fail(text, at, 'expected a key') end
            local key
            key, at = str(text, at)
            at = skip(text, at)
            if text:sub(at, at) ~= ':' then fail(text, at, 'expected ":"') end
            obj[key], at = value(text, at + 1)
            at = skip(text, at)
            local d = text:sub(at, at)
            if d == '}' then return obj, at + 1 end
            if d ~= ',' then fail(text, at, 'expected "," or "}"') end
            at = skip(text, at + 1)
        end
    elseif c == '[' then
        local arr = {}
        at = skip(text, at + 1)
        if text:sub(at, at) == ']' then return arr, at + 1 end
        while true do
            arr[#arr + 1], at = value(text, at)
            at = skip(text, at)
            local d = text:sub(at, at)
            if d == ']' then return arr, at + 1 end
            if d ~= ',' then fail(text, at, 'expected "," or "]"') end
            at = at + 1
        end
    elseif c == '"' then
        return str(text, at)
    elseif text:find('^true', at) then return true, at + 4
    elseif text:find('^false', at) then return false, at + 5
    elseif text:find('^null', at) then return nil, at + 4
    end
    local num = text:match('^-?%d+%.?%d*[eE]?[-+]?%d*', at)
    if not num or num == '' then fail(text, at, 'unexpected "' .. c .. '"') end
    return math.tointeger(tonumber(num)) or tonumber(num), at + #num
end

-- The value of a JSON text; raises an error naming the character where it went wrong.
function Json.Decode(text)
    local result, at = value(text, 1)
    if skip(text, at) <= #text then fail(text, at, 'text after the value') end
    return result
end

local function quote(s)
    return '"' .. s:gsub('[%c"\\]', function(ch)
        local named = { ['"'] = '\\"', ['\\'] = '\\\\', ['\n'] = '\\n', ['\r'] = '\\r', ['\t'] = '\\t' }
        return named[ch] or string.format('\\u%04x', ch:byte())
    end) .. '"'
end

local function write(v, out)
    local kind = type(v)
    if kind == 'table' then
        if v[1] ~= nil or next(v) == nil and getmetatable(v) == Json.array then
            out[#out + 1] = '['
            for i, item in ipairs(v) do
                if i > 1 then out[#out + 1] = ',' end
                write(item, out)
            end
            out[#out + 1] = ']'
        else
            -- Keys in order, so the same document is always written the same way.
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys)
            out[#out + 1] = '{'
            for i, k in ipairs(keys) do
                if i > 1 then out[#out + 1] = ',' end
                out[#out + 1] = quote(k) .. ':'
                write(v[k], out)
            end
            out[#out + 1] = '}'
        end
    elseif kind == 'string' then out[#out + 1] = quote(v)
    elseif kind == 'number' then out[#out + 1] = math.type(v) == 'integer' and tostring(v) or string.format('%.17g', v)
    elseif kind == 'boolean' then out[#out + 1] = tostring(v)
    else out[#out + 1] = 'null' end
end

-- Marks an empty table to be written as [] rather than {}.
Json.array = {}
function Json.Array(t) return setmetatable(t or {}, Json.array) end

function Json.Encode(v)
    local out = {}
    write(v, out)
    return table.concat(out)
end

return Json
