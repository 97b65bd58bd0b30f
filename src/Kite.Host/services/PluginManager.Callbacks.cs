using Kite.Engine.Logging;
using Kite.Engine.Rendering;

namespace Kite.Host.Services;

public sealed partial class PluginManager
{
    public Action<string>? OnBlowFailed;
    public Action<int>? OnBlowing;
    public Action? OnBlowSuccessfully;
    public event Action? OnImageSaveSuccessed;
    public event Action? OnImageSaveFailed;
    public event Action? OnShareDidSuccessed;
    public event Action? OnShareDidFailed;
    public Action<string>? OnPickImageFromAlbum;
    public Action<Texture2D?>? OnPickTextureFromAlbum;
    public Action<bool, string>? OnPermissionAction;
    public Action<bool>? OnUpgradeAction;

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

    public void OnShareSuccessed(string message) => OnShareDidSuccessed?.Invoke();
    public void OnShareFailed(string message) => OnShareDidFailed?.Invoke();
    public void OnSaveImageSuccessed(string message) => OnImageSaveSuccessed?.Invoke();
    public void OnSaveImageFailed(string message) => OnImageSaveFailed?.Invoke();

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

    public void onPermissionGranted(string requestCode) => OnPermissionAction?.Invoke(true, requestCode);
    public void onPermissionDenied(string requestCode) => OnPermissionAction?.Invoke(false, requestCode);

    /// <summary>Only the exact text "true" asks for an upgrade.</summary>
    public void OnNeedUpgradeVersion(string message) => OnUpgradeAction?.Invoke(message == "true");

    public void NBViewDidShow() => m_newsblastIsShow = true;
    public void NBViewDidNotShow() => m_newsblastIsShow = false;
    public void NBViewDidClickCancel() => m_newsblastIsShow = false;
    public void viewDidClickOK() => m_newsblastIsShow = false;
    public void willShowStoreProductViewController() => m_isShowRate = true;
    public void dismissedStoreProductViewController() => m_isShowRate = false;
}
