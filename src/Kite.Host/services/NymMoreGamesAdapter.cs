/*
 * Forwards the more-games calls to their native object by method name and returns its picture
 * paths. The shared instance stores nothing and looks the object up on each call.
 * MoreGameManagerScript sits on top and replaces null answers with an empty list or text.
 */
using Kite.Engine.Platform;

namespace Kite.Host.Services;

/// <summary>The native more-games object.</summary>
public sealed class NymMoreGamesAdapter
{
    static readonly NymMoreGamesAdapter s_instance = new();

    NymMoreGamesAdapter() { }

    public static NymMoreGamesAdapter getInstance() => s_instance;

    static NativeObject O => AndroidHelper.getMoregamesManagerAndroidObject();

    public void setGameObjectName(string name) => O.Call("setGameObjName", name);

    /// <summary>The icon paths of the comma-separated answer, empty pieces dropped; null for no answer.</summary>
    public List<string>? getIconsPath()
    {
        var text = O.Call<string>("getIconsPathForUntiy3D");
        if (string.IsNullOrEmpty(text)) return null;
        // An answer of "a.png,,b.png" gives two paths. A lone comma gives an empty list, not null,
        // and spaces around a piece are kept.
        return [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries)];
    }

    public string? getButtonImagePath() => O.Call<string>("getButtonImagePath");
    public string? getDefaultAppIconPath() => O.Call<string>("getDefaultAppIconPath");
    public string? getFirstAppIconPath() => O.Call<string>("getFirstAppIconPath");
    public string? getSmallButtonImagePath() => O.Call<string>("getSmallButtonImagePath");
    /// <summary>
    /// Refreshing runs the native object's init method.
    /// </summary>
    public void refresh() => O.Call("init");
    public void show(MoreGameAnimationType animation) => O.Call("show", (int)animation);
    public void clickedMoreGameButton(int index) => O.Call("clickedMoreGameButton", index);
    public void moreGameIconChanged(int index) => O.Call("moreGameIconChanged", index);
}
