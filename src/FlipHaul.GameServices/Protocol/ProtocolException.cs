namespace FlipHaul.GameServices.Protocol;

/// <summary>A message that breaks the framing or its size bound; the connection it came on is closed.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message)
        : base(message)
    {
    }

    public ProtocolException()
    {
    }

    public ProtocolException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
