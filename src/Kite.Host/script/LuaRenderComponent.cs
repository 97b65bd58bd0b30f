using Kite.Engine.Rendering;

namespace Kite.Host.Script;

/// <summary>Passes the object's rendering notices on to its script table.</summary>
public sealed class LuaRenderComponent : LuaComponent, IRenderEventReceiver, IRenderImageReceiver
{
    /// <summary>The engine's notice, passed on to the script as <c>self:OnBecameVisible()</c>.</summary>
    public void OnBecameVisible() => CallLuaEvent("OnBecameVisible");
    /// <summary>The engine's notice, passed on to the script as <c>self:OnBecameInvisible()</c>.</summary>
    public void OnBecameInvisible() => CallLuaEvent("OnBecameInvisible");
    /// <summary>The engine's notice, passed on to the script as <c>self:OnPostRender()</c>.</summary>
    public void OnPostRender() => CallLuaEvent("OnPostRender");
    /// <summary>The engine's notice, passed on to the script as <c>self:OnPreRender()</c>.</summary>
    public void OnPreRender() => CallLuaEvent("OnPreRender");
    /// <summary>The engine's notice, passed on to the script as <c>self:OnPreCull()</c>.</summary>
    public void OnPreCull() => CallLuaEvent("OnPreCull");
    /// <summary>The engine's notice, passed on to the script as <c>self:OnWillRenderObject()</c>.</summary>
    public void OnWillRenderObject() => CallLuaEvent("OnWillRenderObject");
    /// <summary>The engine's notice, passed on to the script as <c>self:OnRenderObject()</c>.</summary>
    public void OnRenderObject() => CallLuaEvent("OnRenderObject");

    /// <summary>The engine's notice that the camera's picture is ready: passed on to <c>self:OnRenderImage(source, destination)</c>; without such a function the picture is copied through as it is.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // The camera hands its image over to us; a script without a post-process must not blank the picture.
        if (!CallLuaEvent("OnRenderImage", source, destination)) RenderCommands.Blit(source, destination);
    }
}
