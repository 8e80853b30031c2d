using FlipHaul.GameServices.Storage;

namespace FlipHaul.Server.Services;

/// <summary>A dialect that holds a pool of its own to release when the server stops.</summary>
internal interface ISqlDialectWithDisposal : ISqlDialect, IDisposable
{
}
