/*
 * Records where each line of a byte array starts and finds an offset's line by binary search.
 */
namespace Kite.Tools.Checking;

/// <summary>Line numbers (from 1) of byte offsets in a file.</summary>
internal sealed class JsonLines(byte[] data)
{
    readonly int[] _starts = Starts(data);

    static int[] Starts(byte[] data)
    {
        var starts = new List<int> { 0 };
        for (var i = 0; i < data.Length; i++)
            if (data[i] == (byte)'\n') starts.Add(i + 1);
        return [.. starts];
    }

    public int LineOf(long offset)
    {
        var i = Array.BinarySearch(_starts, (int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}
