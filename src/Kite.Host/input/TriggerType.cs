namespace Kite.Host.Input;

/// <summary>What turns a press on a draggable sprite or element into a drag.</summary>
public enum TriggerType
{
    /// <summary>The press itself.</summary>
    Press = 0,
    /// <summary>Holding still for the drag's longPressSeconds.</summary>
    LongPress = 1,
    /// <summary>Moving more than the drag's moveThreshold pixels from the press.</summary>
    Move = 2,
}
