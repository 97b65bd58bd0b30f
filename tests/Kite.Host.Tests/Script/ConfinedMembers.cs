namespace Kite.Host.Tests.Script;

/// <summary>
/// Every member a script reaches that takes a path, a file, a folder or a URL ("Class.Member"; "New" for a
/// constructor), each to go through the confinement of scripts' files (the app's own directories; packaged
/// data read only) and of their URLs. The reachability walk finds them (<see cref="ScriptReachTests"/>); a
/// member exposed later that takes one fails it until it is confined and listed here.
/// </summary>
public static class ConfinedMembers
{
    public static readonly string[] Rows =
    [
        "AppUpdateAndDownloader._DownLoad",
        "AppUpdateAndDownloader.CheckZipFileMeta",
        "AppUpdateAndDownloader.DownloadAFile",
        "AppUpdateAndDownloader.DownloadZip",
        "AppUpdateAndDownloader.UnZip",
        "ArmatureLoader.Load",
        "ArmatureLoader.LoadUI",
        "AssetBundle.LoadFromFile",
        "AssetBundle.LoadFromFileAsync",
        "AssetBundleManager.LoadAsset",
        "AssetBundleManager.LoadAssetBundleManifest",
        "ConfigUrls.url",
        "CSV.Load",
        "DynamicAsset.LoadInto",
        "DynamicAsset.LoadSprite",
        "DynamicAsset.LoadSpriteFromWeb",
        "Font.FromFile",
        "InternalSDKManagerScript.listAssetFiles",
        "InternalSDKManagerScript.openUrl",
        "InternalSDKManagerScript.openUrlInApp",
        "InternalSDKManagerScript.saveImageToAlbum",
        "InternalSDKManagerScript.sendEmailAndFilePic",
        "LuaLoader.AddBundle",
        "LuaLoader.ReadFile",
        "PluginManager.LoadLocalization",
        "ResManager.Asset.New",
        "ResManager.Asset.url",
        "ResManager.LoadSpriteFromStreamingAsset",
        "ResManager.LoadTexture2DFromStreamingAsset",
        "ResManager.searchPath",
        "ShareControllerScript.SaveImageToAlbum",
        "ShareControllerScript.SendEmailAndFilePic",
        "Util.DeleteDirectory",
        "Util.DeleteFile",
        "Util.GetFileText",
        "Util.HaveDirectory",
        "Util.LoadTexture2D",
        "Util.md5file",
        "Util.SaveRenderTexture",
        "Util.SaveTexture2D",
        "Util.WriteBytes",
        "WebRequest.Get",
        "WebRequest.New",
    ];
}
