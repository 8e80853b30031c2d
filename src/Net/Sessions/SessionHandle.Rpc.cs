/*
 * Carries remote calls on networked components between the host and its clients. DispatchRpc runs
 * a call here if it should and passes it on: the host broadcasts, a client sends to the host.
 * ReadRpc turns a message back into object, component and call for both receivers;
 * ReceiveClientRpc then checks authority and rate before running and relaying, while
 * ReceiveHostRpc runs what the host sent. Components are named by their position in the object, so
 * machines must hold them in the same order.
 */
using LiteNetLib;
using Net.Objects;
using Net.Transport;

namespace Net.Sessions;

public sealed partial class SessionHandle
{
    /// <summary>Runs or sends a remote call whose local sending rules were already checked.</summary>
    internal void DispatchRpc(NetworkedComponent component, RpcDefinition rpc, byte[] arguments)
    {
        // A call for all runs here at once on any machine. Any other runs only on the host: a
        // client just sends it, and the host runs it without sending anything.
        var runsHere = rpc.Target == RpcTargets.All || IsServer;
        if (runsHere)
        {
            Guard(component, rpc.Name, c => c.InvokeRpc(rpc, arguments));
        }

        if (IsServer)
        {
            if (rpc.Target == RpcTargets.All)
            {
                Broadcast(RpcMessage(SessionMessage.Rpc, component, rpc, arguments));
            }
        }
        else if (IsClient && _host is not null)
        {
            Send(_host, RpcMessage(SessionMessage.ClientRpc, component, rpc, arguments));
        }
    }

    /// <summary>
    /// The component must belong to an object. ReadRpc reads these fields in the same order after
    /// the kind byte, so change both together.
    /// </summary>
    private static PacketWriter RpcMessage(SessionMessage kind, NetworkedComponent component, RpcDefinition rpc, byte[] arguments)
    {
        var obj = component.Object!;
        var index = IndexOf(obj, component);
        return new PacketWriter().Byte((byte)kind).UInt(obj.Id).Byte((byte)index).Byte((byte)rpc.Number).Bytes(arguments);
    }

    private static int IndexOf(NetworkedObject obj, NetworkedComponent component)
    {
        for (var i = 0; i < obj.NetworkedComponents.Count; i++)
        {
            // Compared by reference, so two components of one type on the same object get
            // different indexes.
            if (ReferenceEquals(obj.NetworkedComponents[i], component))
            {
                return i;
            }
        }

        return -1;
    }

    private (NetworkedObject Object, NetworkedComponent Component, RpcDefinition Rpc, byte[] Arguments) ReadRpc(PacketReader reader)
    {
        var id = reader.ReadUInt();
        var index = reader.ReadByte();
        var number = reader.ReadByte();
        var arguments = reader.ReadBytes(NetworkedComponent.MaxRpcArgumentBytes);
        reader.ExpectEnd();
        // An unknown object, component or call number throws, whereas ReceiveClientRpc only warns
        // and drops a call that lacks authority or comes too often.
        if (!_objects.TryGetValue(id, out var obj) || index >= obj.NetworkedComponents.Count)
        {
            throw new MalformedMessageException($"Remote call for unknown object {id} component {index}.");
        }

        var component = obj.NetworkedComponents[index];
        if (!component.Rpcs.TryGetValue(number, out var rpc))
        {
            throw new MalformedMessageException($"Unknown remote call {number} of {component.GetType().Name}.");
        }

        return (obj, component, rpc, arguments);
    }

    /// <summary>
    /// Host: a call from a client. The sender is the connection it came on, never a field of the message,
    /// and it must hold the input authority the call requires.
    /// </summary>
    private void ReceiveClientRpc(RemotePlayer sender, PacketReader reader)
    {
        var (obj, component, rpc, arguments) = ReadRpc(reader);
        if (rpc.Source != RpcSources.InputAuthority || obj.InputAuthority != sender.Player)
        {
            _drops.Warn(sender.Player.ToString(), $"Refused {component.GetType().Name}.{rpc.Name} on '{obj.Name}' from {sender.Player}: it lacks the authority to send it");
            return;
        }

        // Checked after authority, so refused calls use up none of the allowance. Calls without a
        // Rate are not limited.
        if (rpc.Rate is { } rate && !TakeCall(sender, obj, component, rpc, rate))
        {
            _drops.Warn(sender.Player.ToString(), $"Dropped {component.GetType().Name}.{rpc.Name} from {sender.Player}: over {rate.PerSecond} a second");
            return;
        }

        component.InvokeRpc(rpc, arguments);
        if (rpc.Target == RpcTargets.All)
        {
            // The sender is left out because its own DispatchRpc already ran the call; sending it
            // back would run it twice there.
            Broadcast(RpcMessage(SessionMessage.Rpc, component, rpc, arguments), except: sender);
        }
    }

    private static bool TakeCall(RemotePlayer sender, NetworkedObject obj, NetworkedComponent component, RpcDefinition rpc, RpcRate rate)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        // One bucket for each sender, object, component and call, so frequent use of one call does
        // not use up another's allowance. It is made on the first call.
        var key = (obj.Id, IndexOf(obj, component), rpc.Number);
        if (!sender.CallLimits.TryGetValue(key, out var bucket))
        {
            bucket = new RateLimiter(rate.PerSecond, rate.Burst, now);
            sender.CallLimits[key] = bucket;
        }

        return bucket.TryTake(now);
    }

    private void ReceiveHostRpc(PacketReader reader)
    {
        var (_, component, rpc, arguments) = ReadRpc(reader);
        // The host broadcasts only calls for all, so any other target arriving here is malformed.
        if (rpc.Target != RpcTargets.All)
        {
            throw new MalformedMessageException($"{rpc.Name} runs on the host only.");
        }

        component.InvokeRpc(rpc, arguments);
    }

    /// <summary>
    /// Sends nothing when there is no endpoint.
    /// </summary>
    private void Send(NetPeer peer, PacketWriter message, DeliveryMethod delivery) => _endpoint?.Send(peer, message, delivery);
}
