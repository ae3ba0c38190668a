-- Runs MIME filter cases and writes one line per call: case number, call number, filter name,
-- "L" for a call without a chunk (the closing call of a stream) or "-", then the results ("n2 s616263 nil":
-- the count, then each value typed: s hex string, i integer, f float, nil; "E1" for an error
-- on argument 1, "E" for any other error).
--
-- Standalone: lua5.4 mime-driver.lua CASES.lua (with the system's mime.core), printing the lines.
-- Inside a host machine that set MIME_CORE and MIME_CASES first: returns the lines as one string.
local core = MIME_CORE or require("mime.core")
local cases = MIME_CASES or assert(loadfile(arg[1]))()

local function hex(s)
  return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end))
end

local function show(v)
  local t = type(v)
  if t == "nil" then return "nil" end
  if t == "string" then return "s" .. hex(v) end
  if t == "number" then
    if math.type(v) == "integer" then return "i" .. string.format("%d", v) end
    return "f" .. string.format("%.17g", v)
  end
  return t .. ":" .. tostring(v)
end

local function results(ok, ...)
  if not ok then
    local message = tostring((...))
    return "E" .. (message:match("bad argument #(%d+)") or "")
  end
  local out = { "n" .. select("#", ...) }
  for i = 1, select("#", ...) do out[#out + 1] = show((select(i, ...))) end
  return table.concat(out, " ")
end

local lines = {}
local function emit(case, call, name, closing, text)
  lines[#lines + 1] = case .. " " .. call .. " " .. name .. " " .. (closing and "L" or "-") .. " " .. text
end

for n, c in ipairs(cases) do
  local f = core[c.f]
  if c.kind == "call" then
    emit(n, 1, c.f, c[2] == nil, results(pcall(f, table.unpack(c, 1, c.n))))
  else
    -- A stream: each chunk goes in with the state the previous call handed back, then nil ends it.
    local ctx = c.start
    for i = 1, #c.chunks + 1 do
      local chunk = c.chunks[i]
      local r = table.pack(pcall(f, ctx, chunk, c.extra))
      emit(n, i, c.f, chunk == nil, results(table.unpack(r, 1, r.n)))
      if not r[1] then break end
      ctx = r[3]
    end
  end
end

local text = table.concat(lines, "\n") .. "\n"
if MIME_CORE then return text end
io.write(text)
