using Kite.Engine.Logging;
using Kite.Engine.Rendering;

namespace Kite.Host.Services;

public sealed partial class PluginManager
{
    /// <summary>Listening to the microphone failed, with why.</summary>
    public Action<string>? OnBlowFailed;
    /// <summary>The loudness of a blow into the microphone, while it lasts.</summary>
    public Action<int>? OnBlowing;
    /// <summary>A blow strong enough was heard.</summary>
    public Action? OnBlowSuccessfully;
    /// <summary>A picture was saved to the album.</summary>
    public event Action? OnImageSaveSuccessed;
    /// <summary>A picture could not be saved to the album.</summary>
    public event Action? OnImageSaveFailed;
    /// <summary>Sharing went through.</summary>
    public event Action? OnShareDidSuccessed;
    /// <summary>Sharing failed or was cancelled.</summary>
    public event Action? OnShareDidFailed;
    /// <summary>The path of the picture picked from the album.</summary>
    public Action<string>? OnPickImageFromAlbum;
    /// <summary>The picture picked from the album, or nil when none was.</summary>
    public Action<Texture2D?>? OnPickTextureFromAlbum;
    /// <summary>Whether a permission was granted, and the request's code.</summary>
    public Action<bool, string>? OnPermissionAction;
    /// <summary>Whether a newer build of the app is in the store (answer to <c>checkAppVersion</c>).</summary>
    public Action<bool>? OnUpgradeAction;

    /// <summary>Native answer: the microphone's state; raises <c>OnBlowing</c>, <c>OnBlowSuccessfully</c> or <c>OnBlowFailed</c>.</summary>
    public void MicrophoneStatusInfo(string message)
    {
        Log.Info(LogTag + "MicrophoneStatusInfo: " + message);
        var info = MicrophoneStatus.Parse(message);
        Log.Info(LogTag + "info.volume: " + info.volume);
        if (string.IsNullOrEmpty(info.state)) return;
        Log.Info(LogTag + "info.state: " + info.state);
        switch (info.state)
        {
            case "OK": OnBlowing?.Invoke(info.volume); break;
            case "BLOWED": OnBlowSuccessfully?.Invoke(); break;
            default:
                Log.Info(LogTag + "info.error: " + info.error);
                StopCheckingMicrophone();
                OnBlowFailed?.Invoke(info.error);
                break;
        }
    }

    /// <summary>Native answer: sharing went through; raises <c>OnShareDidSuccessed</c>.</summary>
    public void OnShareSuccessed(string message) => OnShareDidSuccessed?.Invoke();
    /// <summary>Native answer: sharing failed; raises <c>OnShareDidFailed</c>.</summary>
    public void OnShareFailed(string message) => OnShareDidFailed?.Invoke();
    /// <summary>Native answer: the picture was saved; raises <c>OnImageSaveSuccessed</c>.</summary>
    public void OnSaveImageSuccessed(string message) => OnImageSaveSuccessed?.Invoke();
    /// <summary>Native answer: the picture was not saved; raises <c>OnImageSaveFailed</c>.</summary>
    public void OnSaveImageFailed(string message) => OnImageSaveFailed?.Invoke();

    /// <summary>Native answer: the picked picture's path (empty for none); calls <c>OnPickImageFromAlbum</c> and <c>OnPickTextureFromAlbum</c>.</summary>
    public void OnPickImageFinished(string message)
    {
        if (string.IsNullOrEmpty(message))
        {
            OnPickTextureFromAlbum?.Invoke(null);
            return;
        }
        var path = PickImageFinished.Parse(message).path.Replace("//", "/");
        OnPickImageFromAlbum?.Invoke(path);
        if (OnPickTextureFromAlbum is null) return;
        Texture2D? texture = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var t = new Texture2D(2, 2, TextureFormat.ARGB32, false);
            if (t.LoadImage(bytes)) texture = t;
            else Log.Error(LogTag + "OnPickImageFinished: " + path + " is not a picture");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(LogTag + "OnPickImageFinished: " + ex.Message);
        }
        OnPickTextureFromAlbum(texture);
    }

    /// <summary>Native answer: the permission was granted; calls <c>OnPermissionAction(true, code)</c>.</summary>
    public void onPermissionGranted(string requestCode) => OnPermissionAction?.Invoke(true, requestCode);
    /// <summary>Native answer: the permission was refused; calls <c>OnPermissionAction(false, code)</c>.</summary>
    public void onPermissionDenied(string requestCode) => OnPermissionAction?.Invoke(false, requestCode);

    /// <summary>Only the exact text "true" asks for an upgrade.</summary>
    public void OnNeedUpgradeVersion(string message) => OnUpgradeAction?.Invoke(message == "true");

    /// <summary>Native answer: the news pop-up came up.</summary>
    public void NBViewDidShow() => m_newsblastIsShow = true;
    /// <summary>Native answer: the news pop-up did not come up.</summary>
    public void NBViewDidNotShow() => m_newsblastIsShow = false;
    /// <summary>Native answer: the news pop-up was closed.</summary>
    public void NBViewDidClickCancel() => m_newsblastIsShow = false;
    /// <summary>Native answer: the news pop-up was accepted.</summary>
    public void viewDidClickOK() => m_newsblastIsShow = false;
    /// <summary>Native answer: the store's rating page comes up.</summary>
    public void willShowStoreProductViewController() => m_isShowRate = true;
    /// <summary>Native answer: the store's rating page went away.</summary>
    public void dismissedStoreProductViewController() => m_isShowRate = false;
}
