/*
 * Builds a starter pack from templates held in the code and writes it to a folder. Command checks
 * its arguments, gets the content from Create as a map from relative path to bytes, and writes
 * each entry under the folder. Create derives all names from the id and puts the same names into
 * the paths, the scene's JSON and the Lua text, so the generated files find one another only while
 * these agree. When the pack runs, Main.lua loads the bundle and then the scene, the scene's
 * GameRoot runs the starter, the starter calls Game.Start, and a tap on the hero comes back to
 * Game.HeroTapped.
 */
using Kite.Engine.Logging;
using Kite.Tools.Building;
using Kite.Tools.Cli;
using Kite.Tools.Packing;

namespace Kite.Tools.Scaffolding;

/// <summary>
/// "kite new ID DIR": a pack folder that runs at once with "kite run DIR". The main app ("mainapp") is one
/// pack; a sub app ("ch_" and three digits) runs inside a main app, so DIR then holds two packs: the sub app,
/// and a small main app that starts it.
/// </summary>
public static class NewPack
{
    /// <summary>
    /// Both checks come before the first write, so a refused id or folder leaves the disk as it
    /// was. Refusals are thrown, as UsageException for the id and ToolException for the folder, and
    /// 0 is the only value returned.
    /// </summary>
    public static int Command(Arguments a, TextWriter stdout)
    {
        a.CheckAllUsed(2);
        var (id, dir) = (a.Positional[0], a.Positional[1]);
        if (!PackBuilder.IsKnownId(id)) throw new UsageException($"pack id '{id}' must be \"mainapp\" or \"ch_\" and three digits");
        // A missing folder and an existing empty one both pass. One entry of any kind is enough to
        // refuse, so a user's own files are not mixed with the generated ones.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any()) throw new ToolException($"{dir}: exists and is not empty");
        var files = Create(id);
        foreach (var (path, data) in files) Kite.Engine.Assets.AtomicFile.Write(Path.Combine(dir, path), data, flushToDisk: false);
        stdout.WriteLine($"kite new: {id} in {dir} ({files.Count} files); try: kite run {dir} --watch");
        return 0;
    }

    /// <summary>The files of the new folder by relative path.</summary>
    public static SortedDictionary<string, byte[]> Create(string id)
    {
        // Keys use forward slashes and are relative to the new folder. Ordinal order does not
        // depend on the machine's culture, so the files are written in the same order everywhere.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // A raw string literal carries the line endings of the source file it stands in, so they
        // are turned into "\n" to give the same bytes from any checkout. GetBytes adds no byte
        // order mark. Setting by index means a second text for the same path would silently
        // replace the first.
        void Text(string path, string text) => files[path] = System.Text.Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n"));
        var art = SampleArt.Draw();
        // The id is not checked here: anything but "mainapp" is treated as a sub app, and id[3..]
        // below relies on the "ch_" prefix. "ch_004" gives the folder "ch_004/", scene "Ch004",
        // starter "Ch004Scene" and bundle "ch_004/game.unity3d"; "mainapp" gives no folder,
        // "Game", "GameScene" and "mainapp/game.unity3d".
        var sub = id != "mainapp";
        // With an empty prefix, lua/ and bundles/ lie directly in the new folder, which makes that
        // folder itself a pack to PackFolders. A sub app goes one level down, beside mainapp/, and
        // PackFolders then takes each sub-folder's name as its pack id.
        var pack = sub ? id + "/" : "";
        var bundle = "game";
        var bundleDir = $"{pack}bundles/{bundle}/";
        var scripts = sub ? id : "Comm"; // a sub app's scripts live in a folder of its own name
        // A sub app's scene and starter carry its number, as the home keeps every game's apart ("Ch004").
        var scene = sub ? "Ch" + id[3..] : "Game";
        var starter = scene + "Scene";
        // The path the scripts load by starts with the pack id for a main app too, unlike
        // bundleDir, which has no prefix there.
        var bundlePath = $"{id}/{bundle}.unity3d";
        files[bundleDir + "logo.png"] = art["logo.png"];
        // The sound is stored under another name than it has in the sample art. GameScript loads
        // it as "chime", so the file name and that string must change together.
        files[bundleDir + "chime.wav"] = art["Launch.wav"];
        // The sprite refers to its texture as "logo", the picture's name without extension, and
        // the scene's SpriteRenderer asks for the sprite by "hero".
        Text(bundleDir + "assets.json", """
            { "assets": [
              { "file": "logo.png", "filter": "bilinear", "wrap": "clamp" },
              { "name": "hero", "kind": "sprite", "texture": "logo", "pivot": [0.5, 0.5], "pixelsPerUnit": 100 }
            ] }
            """);
        // With two dollar signs only doubled braces are filled in, so JSON's single braces stay as
        // they are; keep neighbouring braces apart by a space. The collider's 0.64 units are 64
        // texture pixels at the sprite's 100 pixels per unit, and the object's scale of 2 makes
        // that 1.28 units in the scene.
        Text(bundleDir + scene + ".scene.json", $$"""
            { "name": "{{scene}}",
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
                  "components": [ { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 6.4, "backgroundColor": "#1f2a44" } } ] },
                { "name": "Hero", "position": [0, 1.5, 0], "scale": [2, 2, 1],
                  "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "hero" } } },
                    { "type": "BoxCollider2D", "fields": { "size": [0.64, 0.64] } },
                    { "type": "SpriteTouch", "fields": { "layerMask": 1 } },
                    { "type": "LuaComponent", "fields": { "luaPath": "{{scripts}}/Hero" } } ] },
                { "name": "GameRoot", "components": [ { "type": "LuaBehaviour", "fields": { "luaPath": "{{scripts}}/{{starter}}" } } ] }
              ] }
            """);
        // The scripts folder repeats the id for a sub app, as in "ch_004/lua/ch_004/Game.lua",
        // because scripts are named from lua/ downwards: require("ch_004.Game").
        Text($"{pack}lua/{scripts}/Game.lua", GameScript(id, bundlePath, scripts));
        Text($"{pack}lua/{scripts}/Hero.lua", HeroScript(scripts));
        // File name, global table and the scene's luaPath all come from the one starter variable,
        // so a rename there keeps the three in step.
        Text($"{pack}lua/{scripts}/{starter}.lua", $$"""
            -- The scene's starter, named by its GameRoot object's LuaBehaviour, which calls the global table of the
            -- file's name: {{starter}}.Start() once the scene is there. Whoever loads the scene (the main app below,
            -- or the home of a main app with many games) needs nothing more to start the game.
            {{starter}} = {}

            function {{starter}}.Start()
              require("{{scripts}}.Game").Start()
            end

            return {{starter}}
            """);
        // The main app loads the bundle and its scene, as a home does when a game's tile is tapped.
        Text(sub ? "mainapp/lua/Comm/Main.lua" : "lua/Comm/Main.lua", $$"""
            -- {{(sub ? "A main app that only starts the sub app " + id : "Entry of the main app")}}: the host runs this file, then calls Main().
            function Main()
              LuaFramework.AssetBundleManager.Instance:LoadAsset("{{bundlePath}}", function()
                Engine.SceneManager.LoadScene("{{scene}}")
              end, function()
                LuaFramework.Util.LogError("{{bundlePath}} cannot be loaded")
              end)
            end
            """);
        // Eight files for either kind of id. For a sub app seven lie in its own pack and the
        // eighth, Main.lua, in mainapp/.
        return files;
    }

    /// <summary>
    /// The tap handler requires Game when the tap comes, not when Hero.lua is loaded. Lua's require
    /// hands back the module it already loaded, so the handler reaches the same table that the
    /// starter called Start on, with its count and speaker set.
    /// </summary>
    static string HeroScript(string scripts) => $$"""
        -- The sprite of the scene, bound by its LuaComponent (luaPath "{{scripts}}/Hero"): one instance per object.
        -- Its SpriteTouch reports taps on the sprite; it needs the BoxCollider2D for a shape and a layerMask naming
        -- the object's layer (1 = layer 0; the default mask is none) and a camera tagged MainCamera.
        local Hero = {}
        Hero.__index = Hero

        function Hero.New()
          return setmetatable({}, Hero)
        end

        function Hero:Awake(gameObject, assetsRef)
          self.gameObject = gameObject
        end

        function Hero:Start()
          local touch = self.gameObject:GetComponent(SpriteTouch)
          touch.onClick:Add(function() require("{{scripts}}.Game").HeroTapped() end)
        end

        return Hero
        """;

    /// <summary>
    /// Start fills Game.taps and Game.speaker, and HeroTapped uses both, so Start has to run first.
    /// GetAssetBundle only fetches the bundle; the generated Main.lua has loaded it before it opens
    /// the scene. The count is stored at each tap under a key that begins with the pack id, which
    /// keeps the counts of different packs apart. Labels hang from the top edge, so y is negative:
    /// -1120 on the 1280 high reference screen lies near the bottom.
    /// </summary>
    static string GameScript(string id, string bundlePath, string scripts) => $$"""
        -- The game of pack {{id}}, started by its scene: text on a canvas, a sprite that plays a sound when tapped
        -- ({{scripts}}/Hero.lua), a coroutine, the per-frame event and the store. Save this file while `kite run
        -- --watch` runs: the scripts restart with the change. A script error shows over the app with its file and line.
        local Game = {}

        local BUNDLE = "{{bundlePath}}" -- loaded with its scene by whoever opened the game

        -- A text element of the canvas, anchored to the top of the screen.
        local function label(canvas, name, y, size)
          local go = Engine.GameObject.New(name)
          local rt = go:AddComponent(Engine.RectTransform)
          rt:SetParent(canvas.Transform, false)
          rt.AnchorMin = Vector2.New(0.5, 1)
          rt.AnchorMax = Vector2.New(0.5, 1)
          rt.SizeDelta = Vector2.New(680, size * 2)
          rt.AnchoredPosition = Vector2.New(0, y)
          local text = go:AddComponent(Engine.Text)
          text.Font = LuaFramework.Util.GetDefaultFont()
          text.FontSize = size
          text.Alignment = Engine.TextAnchor.MiddleCenter
          return text
        end

        function Game.Start()
          -- The pack's bundle holds the scene, the picture and the sound.
          local bundle = LuaFramework.AssetBundleManager.Instance:GetAssetBundle(BUNDLE)

          -- The canvas belongs to the scene: it goes when the next scene comes.
          local canvas = Engine.GameObject.New("Canvas")
          canvas:AddComponent(Engine.Canvas)
          local scaler = canvas:AddComponent(Engine.CanvasScaler)
          scaler.UiScaleMode = Engine.ScaleMode.ScaleWithScreenSize
          scaler.ReferenceResolution = Vector2.New(720, 1280)

          local title = label(canvas, "Title", -140, 52)
          title.Value = "Hello from {{id}}"
          local info = label(canvas, "Info", -1120, 30)

          -- The store keeps values between runs.
          Game.taps = Engine.Preferences.GetInt("{{id}}.taps", 0)

          Game.speaker = canvas:AddComponent(Engine.AudioSource)
          Game.speaker.Clip = bundle:LoadAsset("chime")

          -- A coroutine: waits in game time without blocking the frame.
          coroutine.start(function()
            coroutine.wait(1)
            title.Value = "Tap the kite"
          end)

          -- Every frame: show the taps, the frame and the time.
          UpdateBeat:Add(function()
            info.Value = string.format("taps %d · frame %d · %.1f s", Game.taps, Engine.Time.FrameCount, Engine.Time.TimeSinceStart)
          end)
          LuaFramework.Util.Log("{{id}}: started")
        end

        -- Called by the hero's SpriteTouch: count the tap, keep it, play the sound.
        function Game.HeroTapped()
          Game.taps = Game.taps + 1
          Engine.Preferences.SetInt("{{id}}.taps", Game.taps)
          Game.speaker:Play()
          LuaFramework.Util.Log("{{id}}: the kite was tapped (" .. Game.taps .. ")")
        end

        return Game
        """;
}
