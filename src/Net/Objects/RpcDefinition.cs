using Net.Transport;

namespace Net.Objects;

/// <summary>A registered remote call: its number, name, rules and the handler that decodes its arguments.</summary>
internal sealed record RpcDefinition(int Number, string Name, RpcSources Source, RpcTargets Target, Action<PacketReader> Handler);
