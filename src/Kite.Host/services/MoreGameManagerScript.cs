using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The more-games script: the promotion page and its icons.</summary>
public sealed class MoreGameManagerScript
{
    static NymMoreGamesAdapter A => NymMoreGamesAdapter.getInstance();

    public void SetGameObjectName(string name) => Tell(() => A.setGameObjectName(name));
    public List<string> GetIconsPath() => Ask(A.getIconsPath, null) ?? [];
    public string GetButtonImagePath() => Ask(A.getButtonImagePath, null) ?? "";
    public string GetDefaultAppIconPath() => Ask(A.getDefaultAppIconPath, null) ?? "";
    public string GetFirstAppIconPath() => Ask(A.getFirstAppIconPath, null) ?? "";
    public string GetSmallButtonImagePath() => Ask(A.getSmallButtonImagePath, null) ?? "";
    public void Refresh() => Tell(A.refresh);
    public void Show(MoreGameAnimationType animation) => Tell(() => A.show(animation));
    public void ClickedMoreGameButton(int index) => Tell(() => A.clickedMoreGameButton(index));
    public void MoreGameIconChanged(int index) => Tell(() => A.moreGameIconChanged(index));
}
