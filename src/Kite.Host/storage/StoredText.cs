using System.Globalization;

namespace Kite.Host.Storage;

/// <summary>
/// How typed values are kept as text. Numbers use the invariant form ("." as the decimal point, no group
/// separators) so that a value written under one language setting reads back under any other.
/// </summary>
internal static class StoredText
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public const string True = "1";
    public const string False = "0";

    public static string From(int value) => value.ToString(Invariant);
    public static string From(long value) => value.ToString(Invariant);
    public static string From(float value) => value.ToString(Invariant);
    public static string From(double value) => value.ToString(Invariant);
    public static string From(bool value) => value ? True : False;

    public static int ToInt32(string? text) =>
        int.Parse(Require(text, "Int32"), NumberStyles.Integer, Invariant);

    public static long ToInt64(string? text) =>
        long.Parse(Require(text, "Int64"), NumberStyles.Integer, Invariant);

    // No group separators: "1,5" from an older, culture-formatted write must fail rather than read as 15.
    public static float ToSingle(string? text) =>
        float.Parse(Require(text, "Single"), NumberStyles.Float, Invariant);

    public static double ToDouble(string? text) =>
        double.Parse(Require(text, "Double"), NumberStyles.Float, Invariant);

    /// <summary>Only "1" is true; "true", "0", other text and NULL are all false.</summary>
    public static bool ToBoolean(string? text) => text == True;

    static string Require(string? text, string type) =>
        text ?? throw new FormatException($"A NULL value cannot be read as {type}.");
}
