using Kite.Engine.Rendering;

namespace Kite.Host.Script;

/// <summary>Passes the object's rendering notices on to its script table.</summary>
public sealed class LuaRenderComponent : LuaComponent, IRenderEventReceiver, IRenderImageReceiver
{
    public void OnBecameVisible() => CallLuaEvent("OnBecameVisible");
    public void OnBecameInvisible() => CallLuaEvent("OnBecameInvisible");
    public void OnPostRender() => CallLuaEvent("OnPostRender");
    public void OnPreRender() => CallLuaEvent("OnPreRender");
    public void OnPreCull() => CallLuaEvent("OnPreCull");
    public void OnWillRenderObject() => CallLuaEvent("OnWillRenderObject");
    public void OnRenderObject() => CallLuaEvent("OnRenderObject");

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // The camera hands its image over to us; a script without a post-process must not blank the picture.
        if (!CallLuaEvent("OnRenderImage", source, destination)) RenderCommands.Blit(source, destination);
    }
}
