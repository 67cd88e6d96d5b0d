-- The controller of the leaderboard (Bundles/UI/Leaderboard/LeaderboardForm.template.json). The
-- board has 10,000 rows on the game server; the form asks for them PAGE rows at a time
-- (LEADERBOARD_REQ / LEADERBOARD_RSP), only for the rows the recycling list is about to show, and
-- keeps what arrived for as long as the game runs. A row whose page has not arrived yet reads
-- "loading…" and is refilled when it comes.

local Net = require("Logic.Net")
local Texts = require("Logic.Texts")
local Coins = require("Logic.Coins")
local Sound = require("Logic.Sound")

local LeaderboardForm = {}

local PAGE = 50
local ROW_COLORS = { Color(0.16, 0.19, 0.26, 1), Color(0.12, 0.145, 0.2, 1) }
local BADGE_COLORS = { gold = "ffd866", silver = "dfe4f0", bronze = "e3a06a", star = "e8ebf4" }

local rows = {}        -- row index (0-based) -> LeaderboardRow
local asked = {}       -- page number -> true once asked
local pagesArrived = 0
local total = nil      -- the board's length, known from the first page

LeaderboardForm.onBack = nil

local function plain(text) return (tostring(text):gsub("<", "‹"):gsub(">", "›")) end

-- 1234567 -> "1,234,567"
local function grouped(n)
  local s = tostring(n)
  local head, digits = s:match("^(-?)(%d+)$")
  if digits == nil then return s end
  return head .. digits:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", "")
end

local function ask(page)
  if asked[page] then return end
  if total ~= nil and page * PAGE >= total then return end
  asked[page] = true
  Util.Log("Leaderboard: asking for page " .. page .. " (rows " .. page * PAGE .. " to " .. (page + 1) * PAGE - 1 .. ")")
  Net.Send("LEADERBOARD_REQ", "LeaderboardRequest", { start = page * PAGE, count = PAGE })
end

local function fill(self, item, index)
  local go = item.gameObject
  local line = go.transform:Find("Line"):GetComponent(typeof(RichText))
  local score = go.transform:Find("Score"):GetComponent(typeof(Text))
  go:GetComponent(typeof(Image)).color = ROW_COLORS[index % 2 + 1]
  local row = rows[index]
  if row == nil then
    line.text = "<color=#7f89a3>#" .. (index + 1) .. "   " .. Texts.Get("leaderboard_loading") .. "</color>"
    score.text = ""
    ask(math.floor(index / PAGE))
    return
  end
  local badge = BADGE_COLORS[row.badge] and row.badge or "star"
  line.text = "<color=#7f89a3>#" .. row.rank .. "</color>  <icon=Common:" .. badge .. "?w=28&h=28>  <color=#"
    .. BADGE_COLORS[badge] .. ">" .. plain(row.name) .. "</color>"
  score.text = Texts.Get("leaderboard_points", grouped(row.score))
  -- The next page is asked for before the player reaches it.
  if (index + 1) % PAGE > PAGE - 12 then ask(math.floor(index / PAGE) + 1) end
end

local function refreshHeader(self)
  if self.gameObject == nil then return end
  self.statusText.text = Game.status or ""
  self.coinText.text = tostring(Coins.balance)
  self.headingText.text = Texts.Get("leaderboard_heading", total and grouped(total) or "…")
  self.pagesText.text = pagesArrived .. " × " .. PAGE
  self.titleText.text = Texts.Get("menu_leaderboard")
end

local function onPage(page)
  local first = page.start or 0
  for i, row in ipairs(page.rows or {}) do rows[first + i - 1] = row end
  pagesArrived = pagesArrived + 1
  Util.Log("Leaderboard: page " .. math.floor(first / PAGE) .. " arrived (" .. #(page.rows or {}) .. " rows from " .. first
    .. ", " .. tostring(page.total) .. " in all; " .. pagesArrived .. " pages)")
  local self = LeaderboardForm
  if total == nil then
    total = page.total
    if self.list ~= nil then self.list:InitListView(total, function(item, index) fill(self, item, index) end) end
  elseif self.list ~= nil then
    self.list:RefreshByIndex(first, #(page.rows or {}))
  end
  refreshHeader(self)
end

-- Listens for the server's pages (called once the messages are loaded).
function LeaderboardForm.Start()
  Net.On("LEADERBOARD_RSP", "LeaderboardPage", onPage)
end

-- Scrolls so that `row` (0-based) is at the top of the view.
function LeaderboardForm:ScrollToRow(row)
  if self.list == nil then return end
  self.list:ScrollToRow(row, RecyclingListView.ScrollPosType.Top)
end

function LeaderboardForm:OnInit(gameObject)
  self.gameObject = gameObject
  local bind = gameObject:GetComponent(typeof(UINodeBind))
  self.bind = bind
  self.statusText = bind:Get("Status"):GetComponent(typeof(Text))
  self.coinText = bind:Get("CoinText"):GetComponent(typeof(Text))
  self.headingText = bind:Get("Heading"):GetComponent(typeof(Text))
  self.pagesText = bind:Get("Pages"):GetComponent(typeof(Text))
  self.scroll = bind:Get("Board"):GetComponent(typeof(ScrollRect))
  self.list = bind:Get("Board"):GetComponent(typeof(RecyclingListView))
  self.titleText = bind:Get("Title"):GetComponent(typeof(Text))
end

function LeaderboardForm:OnOpen()
  refreshHeader(self)
  if total ~= nil then
    self.list:InitListView(total, function(item, index) fill(self, item, index) end)
  else
    ask(0)
  end
  Util.Log("LeaderboardForm: open")
end

function LeaderboardForm:OnRegisterEvent()
  self.bind:Get("BackButton"):GetComponent(typeof(Button)).onClick:AddListener(function()
    Sound.Click()
    if LeaderboardForm.onBack then LeaderboardForm.onBack() end
  end)
end

function LeaderboardForm:OnDestroy()
  self.gameObject = nil
  self.list = nil
end

Coins.Listen(function() refreshHeader(LeaderboardForm) end)
Texts.OnChange(function()
  refreshHeader(LeaderboardForm)
  if LeaderboardForm.list ~= nil and total ~= nil then LeaderboardForm.list:RefreshByIndex(0, total) end
end)

return LeaderboardForm
