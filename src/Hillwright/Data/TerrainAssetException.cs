/*
 * Carries a storage fault both as separate parts and as one finished message, which
 * TerrainAssetStore.Load logs as it stands. The constructors all lead to the one taking file,
 * field and problem.
 */
namespace Hillwright.Data;

/// <summary>A stored terrain record that cannot be read or written, naming the file and the field.</summary>
public sealed class TerrainAssetException : Exception
{
    public TerrainAssetException(string fileName, string? field, string problem, Exception? inner = null)
        : base(Describe(fileName, field, problem), inner)
    {
        FileName = fileName;
        Field = field;
        Problem = problem;
    }

    public TerrainAssetException()
        : this(string.Empty, null, "unknown problem")
    {
    }

    public TerrainAssetException(string message)
        : this(string.Empty, null, message)
    {
    }

    public TerrainAssetException(string message, Exception innerException)
        : this(string.Empty, null, message, innerException)
    {
    }

    public string FileName { get; }

    /// <summary>
    /// Null when the fault concerns the whole file, such as one that cannot be opened.
    /// </summary>
    public string? Field { get; }

    public string Problem { get; }

    /// <summary>
    /// Static because it runs for the base constructor, before the properties are set.
    /// </summary>
    private static string Describe(string fileName, string? field, string problem) =>
        string.IsNullOrEmpty(field)
            ? $"Terrain asset '{fileName}': {problem}"
            : $"Terrain asset '{fileName}', field '{field}': {problem}";
}
