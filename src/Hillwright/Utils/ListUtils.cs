namespace Hillwright.Utils;

/// <summary>Copying, reversing and swapping of lists; out-of-range indices raise the list's error.</summary>
public static class ListUtils
{
    /// <summary>Overwrites newData[i] with data[i] for every index of data.</summary>
    public static void Copy<T>(List<T> data, List<T> newData)
    {
        for (var i = 0; i < data.Count; i++)
        {
            newData[i] = data[i];
        }
    }

    public static List<T> GetCopy<T>(List<T> data) => [.. data];

    public static void Reverse<T>(List<T> data)
    {
        var count = data.Count;
        for (var i = 0; i < count / 2; i++)
        {
            Swap(data, i, count - 1 - i);
        }
    }

    public static List<T> GetReversed<T>(List<T> data)
    {
        var copy = GetCopy(data);
        Reverse(copy);
        return copy;
    }

    public static void Swap<T>(List<T> data, int a, int b) => (data[a], data[b]) = (data[b], data[a]);
}
