using Kite.Engine.Core;
using Kite.Engine.Platform;
using Kite.Lua;
using Kite.Lua.Native;
using Kite.Tools.Building;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Script;

/// <summary>
/// A runtime whose installed content holds script bundles built by the content tool from the given sources,
/// and whose script hosts run on the chosen Lua runtime.
/// </summary>
public sealed class ScriptHostFixture : IDisposable
{
    public ScriptHostFixture(LuaRuntime runtime, RuntimePlatform platform = RuntimePlatform.Android)
        : this(runtime, new HostFixture(platform: platform)) { }

    /// <summary>Scripts on a runtime set up by the caller (a window device, say); the fixture disposes it.</summary>
    public ScriptHostFixture(LuaRuntime runtime, HostFixture host)
    {
        Host = host;
        LuaManager.StateFactory = () => new LuaState(runtime);
    }

    public HostFixture Host { get; }

    /// <summary>Builds the sources (relative path → text) into script bundles under <paramref name="root"/>
    /// (default: <see cref="Util.DataPath"/>, where installed content lives).</summary>
    public ScriptHostFixture Install(IReadOnlyDictionary<string, string> scripts, string? root = null)
    {
        var src = Path.Combine(Host.Root, "lua-src-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var (path, text) in scripts)
        {
            var file = Path.Combine(src, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        foreach (var (bundle, bytes) in ScriptBundleBuilder.Build(src))
        {
            var file = Path.Combine(root ?? Util.DataPath, bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        return this;
    }

    public ScriptHostFixture Install(params (string Path, string Text)[] scripts) =>
        Install(scripts.ToDictionary(s => s.Path, s => s.Text));

    public LuaManager Start() => LuaManager.Instance;

    public LuaState Lua => LuaManager.Instance.State!;

    /// <summary>A global read back from the running scripts.</summary>
    public object? Global(string name) => Lua.GetGlobal(name);

    /// <summary>Closes the host and destroys its object, as the loading page does.</summary>
    public void CloseHost()
    {
        var host = LuaManager.Instance;
        host.Close();
        EngineObject.Destroy(host.GameObject);
        Host.Frames(1);
    }

    /// <summary>Adds the component to a fresh object with its fields set before it wakes.</summary>
    public T Add<T>(string objectName, Action<T> setup) where T : Component
    {
        var go = new GameObject(objectName);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    public void Dispose()
    {
        if (LuaManager.IsInited) LuaManager.Instance.Close();
        LuaManager.StateFactory = null;
        Host.Dispose();
    }
}
