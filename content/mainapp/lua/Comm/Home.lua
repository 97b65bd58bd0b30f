-- The home screen: three game tiles, a settings corner (music on/off and its volume, kept by the audio manager in
-- the key-value store), a banner and a "more games" button. A tile whose pack is not installed downloads it from
-- the content server first, with its progress on the tile; the colouring tile opens after a rewarded video, for
-- good. Entering a game reports the module and goes through the loading page.
local Define = require "Comm.Define"
local GameKit = require "Comm.GameKit"

local Home = { log = {} }
_G.Home = Home

local ButtonLayer = 13
local Texts = {
  en = { title = "Kite Kids", download = "Tap to download", play = "Play", locked = "Watch a video to open",
         failed = "Download failed, tap again", getting = "Downloading %d%%", volume = "Music %d%%" },
  zh = { title = "风筝乐园", download = "点击下载", play = "开始玩", locked = "看视频解锁",
         failed = "下载失败，再点一次", getting = "下载中 %d%%", volume = "音乐 %d%%" },
}

local function note(text)
  Home.log[#Home.log + 1] = text
  LuaFramework.Util.Log("home: " .. text)
end

local function store() return SQLiteExtension.SQLite.Instance end

local function isUnlocked(game)
  return not game.locked or store():GetValue(Define.Table, "unlocked_" .. game.app, "") == "1"
end

local function installed(game) return AppUpdateAndDownloader.Instance:IsAppIsInstalled(game.app) end

local function stateText(game)
  if not isUnlocked(game) then return Home.texts.locked end
  if not installed(game) then return Home.texts.download end
  return Home.texts.play
end

local function refresh(game)
  local tile = Home.tiles[game.app]
  if tile == nil then return end
  tile.state.Value = stateText(game)
  if tile.lock ~= nil then tile.lock:SetActive(not isUnlocked(game)) end
end

-- Leaves the home for a game, through the loading page, which frees the home's bundles.
function Home.Open(game)
  note("open " .. game.app)
  ModuleManager.Instance:EnterModule(game.app, true)
  local s = store()
  s:SetValue(Define.Table, "nextAppSceneName", game.scene)
  s:SetValue(Define.Table, "nextAppBundle", game.bundle)
  Engine.SceneManager.LoadScene(Define.LoadingScene)
end

-- Back from a game: the loading page restarts the scripts on the home scene.
function Home.GoHome()
  local s = store()
  s:SetValue(Define.Table, "nextAppSceneName", Define.HomeScene)
  s:SetValue(Define.Table, "nextAppBundle", Define.HomeBundle)
  Engine.SceneManager.LoadScene(Define.LoadingScene)
end

local function download(game)
  if Home.downloading then return end
  Home.downloading = game.app
  note("download " .. game.app)
  local updater = AppUpdateAndDownloader.Instance
  local tile = Home.tiles[game.app]
  local function finish(ok)
    updater.OnProgress, updater.OnComplete, updater.OnFail = nil, nil, nil
    Home.downloading = nil
    note((ok and "downloaded " or "download failed ") .. game.app)
    if tile.state ~= nil then tile.state.Value = ok and Home.texts.play or Home.texts.failed end
  end
  updater.OnProgress = function(p)
    if tile.state ~= nil then tile.state.Value = string.format(Home.texts.getting, math.floor(p * 100)) end
  end
  updater.OnComplete = function(app) if app == game.app then finish(true) end end
  updater.OnFail = function(app) if app == game.app then finish(false) end end
  updater:DownloadSonApp(game.app, LuaFramework.AppConst.wrapVersion)
end

-- An installed game may have been published again (same content version, some files changed): the file-by-file
-- update fetches what changed, then the game opens. Offline, or when the server has no such pack, the installed
-- copy opens as it is.
local function updateThenOpen(game)
  if Home.downloading then return end
  Home.downloading = game.app
  local updater = AppUpdateAndDownloader.Instance
  local tile = Home.tiles[game.app]
  local function finish(outcome)
    updater.OnProgress, updater.OnComplete, updater.OnFail, updater.OnNoUpdate = nil, nil, nil, nil
    Home.downloading = nil
    note(outcome .. " " .. game.app)
    Home.Open(game)
  end
  updater.OnProgress = function(p)
    if tile.state ~= nil then tile.state.Value = string.format(Home.texts.getting, math.floor(p * 100)) end
  end
  updater.OnComplete = function(app) if app == game.app then finish("updated") end end
  updater.OnNoUpdate = function() finish("up to date") end
  updater.OnFail = function(app) if app == game.app then finish("no update for") end end
  updater:UpdateGame(game.app, LuaFramework.AppConst.wrapVersion)
end

local function unlock(game)
  note("asks a video for " .. game.app)
  PluginManager.Instance:ShowRewardAdOrShowCrossIfRewardNotReady(function(item, amount, skipped)
    if skipped then
      note("video skipped")
      return
    end
    store():SetValue(Define.Table, "unlocked_" .. game.app, "1")
    note("unlocked " .. game.app .. " by " .. tostring(item))
    refresh(game)
  end)
end

function Home.Tap(game)
  GameKit.Play(Home.audio, Home.bundle, "tap")
  if not isUnlocked(game) then return unlock(game) end
  if not installed(game) then return download(game) end
  updateThenOpen(game)
end

local function tiles()
  Home.tiles = {}
  local lang = GameKit.Lang()
  for i, game in ipairs(Define.Games) do
    local x, y = ((i - 1) % 2) * 3.2 - 1.6, 1.2 - math.floor((i - 1) / 2) * 3.8
    if i == #Define.Games and i % 2 == 1 then x = 0 end -- an odd last tile sits in the middle of its row
    local tile = GameKit.Button(Home.bundle, "Tile_" .. game.app, game.tile, x, y, ButtonLayer, function() Home.Tap(game) end)
    tile.Transform.LocalScale = Vector3.New(1.05, 1.05, 1)
    local entry = { object = tile }
    if game.locked then
      entry.lock = GameKit.Sprite(Home.bundle, "Lock_" .. game.app, "lock", x + 0.9, y + 0.9, 25)
    end
    GameKit.LabelAt(Home.canvas, "Name_" .. game.app, game[lang] or game.en, x, y - 1.65, 34)
    entry.state = GameKit.LabelAt(Home.canvas, "State_" .. game.app, "", x, y - 2.1, 24)
    Home.tiles[game.app] = entry
    refresh(game)
  end
end

local function settings()
  local audio = Zel_Audio.AudioManager.Instance
  local corner = Native2dScreenUtil.GetScreenTopRight()
  local volumeLabel
  local function show()
    local on = not audio.BackgroundMusicMute
    Home.soundButton:GetComponent(Engine.SpriteRenderer).Sprite = Home.bundle:LoadAsset(on and "sprite_sound_on" or "sprite_sound_off")
    volumeLabel.Value = string.format(Home.texts.volume, math.floor(audio.BackgroundMusicVolume * 100 + 0.5))
  end
  Home.soundButton = GameKit.Button(Home.bundle, "Sound", "sound_on", corner.x - 0.7, corner.y - 0.7, ButtonLayer, function()
    audio.BackgroundMusicMute = not audio.BackgroundMusicMute
    note(audio.BackgroundMusicMute and "music off" or "music on")
    show()
  end)
  -- The volume, under the sound button, steps down a quarter at a time and wraps to full.
  local _, label = GameKit.TextButton(Home.canvas, "Volume", "", corner.x - 0.95, corner.y - 1.75, 170, 90, 26, function()
    local v = audio.BackgroundMusicVolume - 0.25
    if v < 0.01 then v = 1 end
    audio.BackgroundMusicVolume = v
    note(string.format("volume %d%%", math.floor(v * 100 + 0.5)))
    show()
  end, true, Color.New(0.3, 0.62, 0.3, 0.92))
  volumeLabel = label
  show()
end

-- The banner goes up first: the screen is laid out above it. Its height in screen pixels, 0 when none shows.
local function banner()
  local ads = PluginManager.Instance.adsPlugin
  if not ads:ShowAd(AdType.AdTypeBannerAds) then return 0 end
  return ads:GetBannerHeight(AdType.AdTypeBannerAds)
end

local function services()
  local plugins = PluginManager.Instance
  local corner = Native2dScreenUtil.GetScreenTopLeft()
  GameKit.Button(Home.bundle, "MoreGames", "more", corner.x + 0.8, corner.y - 0.8, ButtonLayer, function()
    note("more games")
    plugins.moreGame:Show(MoreGameAnimationType.MGAT_BOUNCE)
  end).Transform.LocalScale = Vector3.New(0.8, 0.8, 1)
end

-- Builds the home in the home scene, with the bundles it needs.
function Home.Build()
  Home.texts = GameKit.Texts(Texts)
  GameKit.LoadBundles({ Define.HomeBundle, Define.CommBundle, Define.MusicBundle }, function(b)
    Home.bundle = b[1]
    Home.camera, Home.audio = GameKit.Camera(Color.New(0.55, 0.8, 0.98, 1), banner())
    Home.canvas = GameKit.Canvas("HomeCanvas")
    -- The launch screen stays up until the home is drawn; it also carries the script host, so it is hidden, not
    -- destroyed.
    local launch = Engine.GameObject.Find("Launch")
    if launch ~= nil then launch:GetComponent(Engine.Canvas).Enabled = false end
    local panel = b[1]:LoadAsset("HomePanel"):Instantiate()
    -- The sky covers the whole view, whatever the screen's shape.
    local half = Home.camera.OrthographicSize
    local cover = 1.25 * math.max(1, 2 * half * Home.camera.Aspect / 9, 2 * half / 16)
    local bg = panel.Transform:Find("Background")
    if bg ~= nil then bg.LocalScale = Vector3.New(cover, cover, 1) end
    GameKit.LabelAt(Home.canvas, "Title", Home.texts.title, 0, 3.25, 60)
    tiles()
    Home.mascot = require("Comm.Mascot").Build(b[1], ButtonLayer, note)
    settings()
    services()
    Zel_Audio.AudioManager.Instance:PlayBackgroundMusic(b[3]:LoadAsset("Launch"), true)
    local open = {}
    for _, game in ipairs(Define.Games) do
      if isUnlocked(game) then open[#open + 1] = game.app end
    end
    note("open to play: " .. table.concat(open, " "))
    note("ready")
  end)
end

return Home
