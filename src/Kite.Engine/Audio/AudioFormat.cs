/*
 * Tells which reader and decoder extension a clip's bytes need.
 */
namespace Kite.Engine.Audio;

public enum AudioFormat
{
    Wav,
    Ogg,
    Mp3,
}
