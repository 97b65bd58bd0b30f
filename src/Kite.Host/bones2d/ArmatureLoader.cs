using Kite.Engine.Bones2D;
using Kite.Engine.Core;
using Kite.Host.Resources;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Bones2D;

/// <summary>
/// Places bone-animated characters from the packs' bundles for scripts: the bundle comes through the bundle manager
/// (with its dependencies), the skeleton NAME_ske, atlas NAME_tex and its image from that bundle. A bundle or file
/// that cannot be had goes to <c>onFailed</c> with the reason, and is logged. A bundle path that leads out of the
/// app's directories is a script error, as it is for the bundle manager.
/// </summary>
public static class ArmatureLoader
{
    const string LogTag = "Bones2D>>> ";

    /// <summary>An armature in the world, under <paramref name="parent"/> (null: the scene's root).</summary>
    public static void Load(string bundlePath, string dataName, string? armatureName, Action<Armature>? onLoaded,
        Action<string>? onFailed = null, Transform? parent = null) =>
        Place(bundlePath, dataName, armatureName, onLoaded, onFailed, b => Armature.Create(b, dataName, armatureName, parent));

    /// <summary>An armature on a canvas, under <paramref name="parent"/> (an object of the canvas).</summary>
    public static void LoadUI(string bundlePath, string dataName, string? armatureName, Transform parent, Action<Armature>? onLoaded,
        Action<string>? onFailed = null) =>
        Place(bundlePath, dataName, armatureName, onLoaded, onFailed, b => Armature.CreateUI(b, dataName, armatureName, parent));

    static void Place(string bundlePath, string dataName, string? armatureName, Action<Armature>? onLoaded, Action<string>? onFailed,
        Func<Engine.Assets.AssetBundle, Armature> create)
    {
        void Fail(string why)
        {
            EngineLog.Error(LogTag + why);
            try { onFailed?.Invoke(why); }
            catch (Exception ex) { EngineLog.Exception(ex, LogTag + "onFailed"); }
        }
        if (string.IsNullOrEmpty(bundlePath) || string.IsNullOrEmpty(dataName))
        {
            Fail("a bundle path and a skeleton name are needed");
            return;
        }
        AssetBundleManager.Instance.LoadAsset(bundlePath, bundle =>
        {
            Armature armature;
            try { armature = create(bundle); }
            catch (Exception ex) when (ex is BonesFormatException or ArgumentException or InvalidOperationException)
            {
                Fail($"{dataName}{(armatureName is null ? "" : "/" + armatureName)} from {bundlePath}: {ex.Message}");
                return;
            }
            onLoaded?.Invoke(armature);
        }, () => Fail($"the bundle {bundlePath} cannot be loaded for {dataName}"));
    }
}
