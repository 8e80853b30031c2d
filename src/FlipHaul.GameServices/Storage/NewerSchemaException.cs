namespace FlipHaul.GameServices.Storage;

/// <summary>The database's schema is newer than this build knows: a newer server ran on it, and this one must not.</summary>
public sealed class NewerSchemaException : InvalidOperationException
{
    public NewerSchemaException()
    {
    }

    public NewerSchemaException(string message)
        : base(message)
    {
    }

    public NewerSchemaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public NewerSchemaException(int found, int known)
        : base($"the database's schema is version {found}, newer than this server's {known}: run a server of that version or newer, or restore a backup taken before the upgrade")
    {
        Found = found;
        Known = known;
    }

    public int Found { get; }

    public int Known { get; }
}
