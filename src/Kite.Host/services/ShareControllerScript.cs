using Kite.Engine.Platform;
using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The share script: e-mail with or without a picture, and saving a picture to the album.</summary>
public sealed class ShareControllerScript
{
    static NymInternalAdapter A => NymInternalAdapter.getInstance();

    /// <summary>Names the object the native side sends its sharing answers to.</summary>
    public void SetGameObjectNameForShare(string name) => Tell(() => A.setGameObjName(name));
    /// <summary>Opens a mail with that subject and text.</summary>
    public void SendEmail(string subject, string message) => Tell(() => A.sendEmail(subject, message));
    /// <summary>Opens a mail with a picture of the app's folders attached.</summary>
    public void SendEmailAndFilePic(string subject, string message, string imageFilePath)
    {
        var file = AppFiles.Resolve(imageFilePath, write: false);
        Tell(() => A.sendEmailAndFilePic(subject, message, file));
    }

    /// <summary>Saves the picture and tells the plugin manager how it went, as the native side would.</summary>
    public string? SaveImageToAlbum(string dir, byte[] data)
    {
        dir = AppFiles.Relative(dir);
        var path = Ask(() => A.saveImageToAlbum(dir, data), null);
        if (PluginManager.IsInited)
        {
            if (path is null) PluginManager.Instance.OnSaveImageFailed("");
            else PluginManager.Instance.OnSaveImageSuccessed(path);
        }
        return path;
    }
}
