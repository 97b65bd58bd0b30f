namespace Kite.Engine.Core;

/// <summary>
/// Draw order of a component that renders: a higher layer, then a higher order within the layer, draws on top.
/// Point queries use it to find the topmost collider.
/// </summary>
public interface ISortingOrder
{
    int SortingLayer { get; }
    int SortingOrder { get; }
}
