/*
 * Ranks severities for threshold comparison; the numbers also index Log's level names.
 */
namespace Kite.Engine.Logging;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    None = 4,
}
