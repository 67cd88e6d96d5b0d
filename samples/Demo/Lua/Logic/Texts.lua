-- The game's own texts in the four languages the demo speaks, in the host's language order
-- (Lang.LangType: 0 simplified Chinese, 1 traditional Chinese, 2 English, 3 Korean). Texts.Apply puts
-- one language into the host's game-text table (Lang), and Lang.Reload refreshes every label that
-- shows a text by key (the Localization components of the forms), open or hidden.

local Texts = {}

Texts.LANGUAGES = {
  { type = 0, name = "简体中文" },
  { type = 1, name = "繁體中文" },
  { type = 2, name = "English" },
  { type = 3, name = "한국어" },
}

local T = {
  menu_play = { "开始", "開始", "Play", "플레이" },
  menu_leaderboard = { "排行榜", "排行榜", "Leaderboard", "리더보드" },
  menu_map = { "地图", "地圖", "Map", "지도" },
  menu_chat = { "聊天", "聊天", "Chat", "채팅" },
  menu_tutorial = { "新手引导", "新手引導", "Tutorial", "튜토리얼" },
  menu_intro = { "开场视频", "開場影片", "Intro", "인트로" },
  menu_language = { "语言", "語言", "Language", "언어" },
  menu_diagnostics = { "诊断与显示", "診斷與顯示", "Diagnostics and display", "진단 및 화면" },
  menu_fps = { "帧率", "幀率", "Frame rate", "프레임" },
  menu_memory = { "内存", "記憶體", "Memory", "메모리" },
  menu_notch = { "刘海屏", "瀏海屏", "Notch", "노치" },
  menu_on = { "开", "開", "on", "켬" },
  menu_off = { "关", "關", "off", "끔" },
  menu_back = { "返回", "返回", "Back", "뒤로" },
  menu_hint = {
    "选择左侧的界面。所选语言会保存，下次启动时更新界面也会使用它。",
    "選擇左側的介面。所選語言會保存，下次啟動時更新介面也會使用它。",
    "Pick a screen on the left. The language you choose is kept: the next start-up's update panel speaks it too.",
    "왼쪽에서 화면을 고르세요. 고른 언어는 저장되어 다음 시작 때 업데이트 화면도 그 언어를 씁니다.",
  },
  log_connected = { "日志服务器：已连接 {0}", "日誌伺服器：已連線 {0}", "Log server: connected to {0}", "로그 서버: {0}에 연결됨" },
  log_off = { "日志服务器：未连接", "日誌伺服器：未連線", "Log server: not connected", "로그 서버: 연결 안 됨" },
  status_connecting = { "正在连接游戏服务器…", "正在連線遊戲伺服器…", "connecting to the game server…", "게임 서버에 연결하는 중…" },
  status_logged_in = { "已登录：{0} · 内容 {1}", "已登入：{0} · 內容 {1}", "logged in as {0} · content {1}", "{0}(으)로 로그인 · 콘텐츠 {1}" },
  status_unreachable = { "无法连接游戏服务器", "無法連線遊戲伺服器", "the game server cannot be reached", "게임 서버에 연결할 수 없음" },
  status_disconnected = { "与游戏服务器的连接已断开", "與遊戲伺服器的連線已中斷", "disconnected from the game server", "게임 서버와 연결이 끊김" },
  leaderboard_heading = { "全服排行 · {0} 名玩家", "全服排行 · {0} 名玩家", "All players · {0} ranked", "전체 순위 · {0}명" },
  leaderboard_loading = { "加载中…", "載入中…", "loading…", "불러오는 중…" },
  leaderboard_hint = {
    "用滚轮或滚动条浏览：服务器按页发送排名。",
    "用滾輪或捲軸瀏覽：伺服器按頁傳送排名。",
    "Scroll with the wheel or the scrollbar: the server sends the ranks a page at a time.",
    "휠이나 스크롤바로 넘겨 보세요. 서버가 순위를 한 페이지씩 보냅니다.",
  },
  map_next_coins = { "下一批金币", "下一批金幣", "Next coins in", "다음 코인까지" },
  map_hint = {
    "左键拖动旋转镜头 · 滚轮缩放 · 右键或 WASD 移动 · 点击地点标签进行攻击",
    "左鍵拖動旋轉鏡頭 · 滾輪縮放 · 右鍵或 WASD 移動 · 點擊地點標籤進行攻擊",
    "Drag to turn the camera · wheel to zoom · right button or W A S D to move · click a place to hit it",
    "드래그로 카메라 회전 · 휠로 확대/축소 · 오른쪽 버튼이나 WASD로 이동 · 장소를 클릭해 공격",
  },
  chat_heading = { "聊天 · 服务器上的所有人", "聊天 · 伺服器上的所有人", "Chat · everyone on the server", "채팅 · 서버의 모든 사람" },
  chat_placeholder = { "说点什么…", "說點什麼…", "Say something…", "할 말을 입력하세요…" },
  chat_send = { "发送", "傳送", "Send", "보내기" },
  chat_hint = {
    "输入一行后按回车（或点击发送）：游戏服务器会发给每个客户端。",
    "輸入一行後按 Enter（或點擊傳送）：遊戲伺服器會傳給每個用戶端。",
    "Type a line and press Enter (or click Send): the game server says it to every client.",
    "한 줄을 입력하고 Enter(또는 보내기)를 누르세요. 게임 서버가 모든 클라이언트에 전합니다.",
  },
  tutorial_step = { "新手引导 {0}/{1}", "新手引導 {0}/{1}", "Tutorial {0} of {1}", "튜토리얼 {0}/{1}" },
  tutorial_leaderboard = { "先看看排行榜。", "先看看排行榜。", "First, open the leaderboard.", "먼저 리더보드를 열어 보세요." },
  tutorial_back = { "点击返回，回到菜单。", "點擊返回，回到選單。", "Press Back to return to the menu.", "뒤로를 눌러 메뉴로 돌아가세요." },
  tutorial_map = { "最后去地图收集金币吧！", "最後去地圖收集金幣吧！", "Last, visit the map and collect coins!", "마지막으로 지도에서 코인을 모으세요!" },
  tutorial_skip = { "跳过", "跳過", "Skip", "건너뛰기" },
  tutorial_nudge = { "请点击高亮的按钮。", "請點擊高亮的按鈕。", "Press the highlighted button.", "강조된 버튼을 누르세요." },
  leaderboard_points = { "{0} 分", "{0} 分", "{0} pts", "{0}점" },
}
Texts.TABLE = T

local current = 2
local changed = {}

-- Calls listener() after every language change (texts a script composed are made again then).
function Texts.OnChange(listener) changed[#changed + 1] = listener end

-- The text of `key` in the current language with {0}, {1}, ... replaced by the arguments.
function Texts.Get(key, ...)
  local texts = T[key]
  local text = texts and (texts[current + 1] or texts[3]) or key
  local args = { ... }
  return (text:gsub("{(%d)}", function(i) return tostring(args[tonumber(i) + 1]) end))
end

function Texts.Current() return current end

-- Puts the language `langType` into the host's game-text table and refreshes every keyed label.
function Texts.Apply(langType)
  current = langType
  local lang = Lang.instance()
  lang:ReloadLang()
  for key, texts in pairs(T) do lang:AddLang(key, texts[langType + 1] or texts[3]) end
  lang:Reload()
  for _, listener in ipairs(changed) do listener() end
end

-- Chooses a language: the host stores it in the settings (the next start-up speaks it) and every
-- screen's labels change at once.
function Texts.Choose(langType)
  Lang.instance():ChangeLang(langType)
  Texts.Apply(langType)
  Util.Log("Texts: language " .. tostring(langType) .. " (" .. Texts.LANGUAGES[langType + 1].name .. ")")
end

return Texts
