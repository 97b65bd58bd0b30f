namespace Kite.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>No sky here: treated as <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    /// <summary>Clears to the camera's background colour.</summary>
    SolidColor = 2,
    /// <summary>Clears only the depth, drawing over what is there.</summary>
    Depth = 3,
    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}
