/*
 * Runs a Lua main script in the real player process and checks that the managers can be reached
 * from it. The script logs each result, and the test looks for those lines in the player's output
 * and then reads the analytics file left in the data directory.
 */
namespace Kite.Desktop.Tests.Shell;

/// <summary>The app-wide managers and the network answer, reached by a pack's script in the real player.</summary>
public class ManagerScriptTests : IDisposable
{
    readonly ScriptedPlayer _player = new("kite-manager-script-");

    public void Dispose() => _player.Dispose();

    [Fact]
    public void Scripts_reach_the_managers_and_the_network_answer()
    {
        _player.InstallScripts(("Comm/Main.lua", """
            local log = LuaFramework.Util.Log
            function Main()
              local gm = GlobalManager.Instance
              gm.onAppResume:AddListener(function() log('resumed') end)
              log('entered: ' .. tostring(ModuleManager.Instance:EnterModule('Home', false)))
              log('again: ' .. tostring(ModuleManager.Instance:EnterModule('Home', true)))
              gm:OnApplicationWillEnterForeground()
              log('net ' .. tostring(PluginManager.netAvailable) .. ' wifi ' .. tostring(PluginManager.isWifi))
              PluginManager.Instance:AddNetworkCheckCallBack(function(m) log('network ready: ' .. m) end)
            end
            """));
        // Twenty frames at the player's fixed 0.05 s make one second of game time, within which
        // the delayed network answer must arrive.
        var (code, output, err) = _player.Run("--headless", "--frames", "20", "--network", "on");
        Assert.True(code == 0, err);
        Assert.False(output.Contains("[E]"), output);
        foreach (var line in new[] { "entered: false", "again: false", "resumed", "net true wifi false", "network ready: on" })
            Assert.Contains(line, output);
        var analytics = File.ReadAllLines(Path.Combine(_player.Dir, "files", "analytics.jsonl"));
        // The script enters Home twice, but the second entry changes nothing, so one screen line
        // is expected.
        Assert.Single(analytics, l => l.Contains("\"kind\":\"screen\",\"name\":\"Home\"", StringComparison.Ordinal));
    }
}
