-- Names shared by the main app's scripts.
Define = {
  HomeBundle = "mainapp/mainapp_home.unity3d",
  CommBundle = "mainapp/mainapp_comm.unity3d",
  MusicBundle = "mainapp/mainapp_bgm_launch.unity3d",
  HomeScene = "MainApp_MainPage",
  LoadingScene = "MainApp_Loading",
  Table = "mainapp",
  -- The content version this main app's scripts are (its own file, which the server's newer main app replaces).
  ContentVersion = require("Comm.ContentVersion").ContentVersion,
  -- The mini games: their pack, the scene their bundle holds, the tile's picture and titles. A locked game opens
  -- after a rewarded video, once for good.
  Games = {
    { app = "ch_001", scene = "Ch001", bundle = "ch_001/ch_001_game.unity3d", tile = "tile_scratch",
      en = "Scratch", zh = "刮刮卡" },
    { app = "ch_002", scene = "Ch002", bundle = "ch_002/ch_002_game.unity3d", tile = "tile_colour",
      en = "Colour", zh = "涂色", locked = true },
    { app = "ch_003", scene = "Ch003", bundle = "ch_003/ch_003_game.unity3d", tile = "tile_sort",
      en = "Sort", zh = "分水果" },
  },
}
return Define
