using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

/// <summary>
/// A vertex handed to <see cref="IGraphicsDevice.DrawTriangles"/>: a position that the draw's matrix takes to
/// clip space, a texture coordinate with its origin at the bottom left of the image, and a colour.
/// </summary>
public readonly record struct DeviceVertex(Vector3 Position, Vector2 Uv, Color Color);
