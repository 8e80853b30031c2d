using Net.Transport;

namespace Net.Objects;

/// <summary>A registered remote call: its number, name, rules and the reader that decodes its arguments into what the call then does.</summary>
internal sealed record RpcDefinition(int Number, string Name, RpcSources Source, RpcTargets Target, Func<PacketReader, Action> Read, RpcRate? Rate = null);
