/*
 * Runs a host and a client over loopback and checks that the car index stored on the host decides
 * which car both players get. The test prepares the host's settings and spawn point first, then
 * passes each peer through Start, which builds the same template table and session object on both.
 * It steps the rig until each machine holds two cars, then reads names, positions, owners and
 * logs.
 */
using System.Net;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;
using FlipHaul.Identity;
using FlipHaul.Menu;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using Net.Objects;
using Net.Sessions;

namespace FlipHaul.Tests.Online;

public sealed class SpawnCarNetworkTests
{
    private static readonly string[] CarNames = ["Plain", "Chosen"];

    /// <summary>
    /// Index 1 picks the second entry of CarNames, "Chosen". Index 7 lies past the two entries, so
    /// the first, "Plain", is expected along with a logged warning.
    /// </summary>
    [Theory]
    [InlineData(1, "Chosen", false)]
    [InlineData(7, "Plain", true)]
    public void The_host_spawns_its_own_stored_car_for_every_player_who_joins(int hostChoice, string expected, bool warned)
    {
        using var rig = new OnlineRig();
        var folder = Directory.CreateTempSubdirectory("spawn-car-").FullName;
        try
        {
            var host = rig.NewPeer("Ann");
            var store = new SettingsStore(Path.Combine(folder, "settings.json"), host.Engine.Log);
            store.SetInt(SelectionKeys.SelectedCar, hostChoice);
            host.Engine.AddSubsystem(new SettingsSubsystem(store));
            // Only the host's engine gets a spawn point and a stored choice, so cars at X 12 with
            // the expected name show that the host's data was used.
            var spawnPoint = new GameObject("Spawn", host.Engine) { Tag = Tags.SpawnPoint };
            spawnPoint.Transform.Position = new Vec3(12f, 3f, 0f);
            var hostHandle = Start(rig, host);
            // Ann must be the server before Bob starts, as the later checks rely on these roles.
            rig.StepUntil(() => hostHandle.IsServer, "the host");
            var client = rig.NewPeer("Bob");
            var clientHandle = Start(rig, client);
            rig.StepUntil(() => clientHandle.IsClient && host.Cars.Cars.Count == 2 && client.Cars.Cars.Count == 2, "a car for each player on both machines");

            Assert.All(host.Cars.Cars, car => Assert.Equal(expected, car.Name.Split(' ')[0]));
            Assert.All(host.Cars.Cars, car => Assert.Equal(12f, car.Transform.Position.X, 3));
            // Set equality ignores order and repeats; with two cars and two players, one player
            // owning both would fail.
            Assert.True(hostHandle.Players.ToHashSet().SetEquals(host.Cars.Cars.Select(c => c.Object!.InputAuthority)), "one car for each player, owned by that player");
            Assert.True(host.Logged("OnPlayerJoined we are server, Spawning player"));
            Assert.True(client.Logged("OnPlayerJoined"));
            Assert.False(client.Logged("we are server"));
            Assert.Equal(warned, host.Logged("has no car template here"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static SessionHandle Start(OnlineRig rig, OnlinePeer peer)
    {
        peer.Engine.MakeCurrent();
        var table = new OnlineTemplates().Table;
        var cars = CarNames.Select(name => CarLike(name)).ToArray();
        for (var i = 0; i < cars.Length; i++)
        {
            // Plain gets 40 and Chosen 41 on each peer, so an id means the same car on both
            // machines.
            table.Register(40 + i, cars[i]);
        }

        var obj = new GameObject("Session", peer.Engine);
        var handle = obj.AddComponent<SessionHandle>();
        var starter = obj.AddComponent<AutoSessionStarter>();
        starter.address = IPAddress.Loopback;
        starter.networkSettings = rig.Settings;
        starter.templates = table;
        obj.AddComponent<SpawnCarNetwork>().prefabCar = cars;
        // The starter and spawner are fully filled in before this step runs them.
        peer.Host.Step();
        return handle;
    }

    private static ObjectTemplate CarLike(string name) => new(name, root =>
    {
        root.AddComponent<NetworkedObject>();
        root.AddComponent<CarEntity>();
        root.AddComponent<CarController>();
        root.AddComponent<CarLapController>();
        root.AddComponent<CarInputData>();
    });
}
