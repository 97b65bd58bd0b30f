namespace Kite.Engine.Rendering;

/// <summary>
/// Rendering notices for a component (called only while it is enabled on an active object). Camera notices
/// (pre-cull, pre-render, post-render) go to components on the camera's object; will-render and the visibility
/// changes go to components on the renderer's object; render-object goes to every receiver after each camera.
/// </summary>
public interface IRenderEventReceiver
{
    /// <summary>A renderer of this object is now seen by some camera.</summary>
    void OnBecameVisible() { }

    /// <summary>No camera sees a renderer of this object any more.</summary>
    void OnBecameInvisible() { }

    /// <summary>A camera is about to draw a renderer of this object.</summary>
    void OnWillRenderObject() { }

    void OnPreCull() { }
    void OnPreRender() { }
    void OnPostRender() { }

    /// <summary>A camera drew its scene; its target is still the active one.</summary>
    void OnRenderObject() { }
}

/// <summary>
/// Post-processing on a camera's object: the camera draws into the source texture and the receiver must
/// draw the final image into the destination (null: the screen), usually by a blit.
/// </summary>
public interface IRenderImageReceiver
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
