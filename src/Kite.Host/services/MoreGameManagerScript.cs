using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The more-games script: the promotion page and its icons.</summary>
public sealed class MoreGameManagerScript
{
    static NymMoreGamesAdapter A => NymMoreGamesAdapter.getInstance();

    /// <summary>Names the object the native side sends its more-games answers to.</summary>
    public void SetGameObjectName(string name) => Tell(() => A.setGameObjectName(name));
    /// <summary>Files of the promoted apps' icons.</summary>
    public List<string> GetIconsPath() => Ask(A.getIconsPath, null) ?? [];
    /// <summary>A file of the more-games button's picture.</summary>
    public string GetButtonImagePath() => Ask(A.getButtonImagePath, null) ?? "";
    /// <summary>A file of the icon shown while the promoted ones load.</summary>
    public string GetDefaultAppIconPath() => Ask(A.getDefaultAppIconPath, null) ?? "";
    /// <summary>A file of the first promoted app's icon.</summary>
    public string GetFirstAppIconPath() => Ask(A.getFirstAppIconPath, null) ?? "";
    /// <summary>A file of the small more-games button's picture.</summary>
    public string GetSmallButtonImagePath() => Ask(A.getSmallButtonImagePath, null) ?? "";
    /// <summary>Asks for the promoted apps again.</summary>
    public void Refresh() => Tell(A.refresh);
    /// <summary>Shows the more-games page with that animation.</summary>
    public void Show(MoreGameAnimationType animation) => Tell(() => A.show(animation));
    /// <summary>Tells the native side that the button of that icon was pressed.</summary>
    public void ClickedMoreGameButton(int index) => Tell(() => A.clickedMoreGameButton(index));
    /// <summary>Tells the native side which icon the button shows now.</summary>
    public void MoreGameIconChanged(int index) => Tell(() => A.moreGameIconChanged(index));
}
