/*
 * Checks which trucks get a floating name and when that name goes away. Each test starts a HudRace
 * with one client, so each machine has a single foreign truck to label, and reads the Labels
 * dictionary, which is keyed by car. Changes are made on one machine and the whole rig is stepped
 * before the labels are read again.
 */
using FlipHaul.Online.Hud;

namespace FlipHaul.Tests.Online.Hud;

public sealed class NicknameUITests
{
    [Fact]
    public void Only_the_other_players_trucks_get_a_nickname_shown_as_typed()
    {
        using var race = new HudRace("<b>Ann</b>", ["Bob"]);
        var bob = race.Clients[0];
        var labels = HudRace.NicknamesOf(bob).Labels;
        var hostLabels = HudRace.NicknamesOf(race.Host).Labels;

        // A truck's driver comes in the truck's state, which may arrive some frames after the truck.
        race.Rig.StepUntil(() => labels.Values.Concat(hostLabels.Values).All(l => l.worldNicknameText!.Text.Length > 0), "the drivers' names on the labels");

        Assert.Equal(["<b>Ann</b>"], labels.Values.Select(l => l.worldNicknameText!.Text));
        // With rich text off, the typed tags appear as characters and do not turn the name bold.
        Assert.False(labels.Values.Single().worldNicknameText!.RichText);
        Assert.DoesNotContain(HudRace.OwnCar(bob), labels.Keys);
        Assert.Equal(["Bob"], hostLabels.Values.Select(l => l.worldNicknameText!.Text));
    }

    [Theory]
    [InlineData(2.0, true)]
    [InlineData(3.5, false)]
    public void A_label_whose_truck_is_gone_for_three_seconds_goes_with_it(double goneSeconds, bool stays)
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        race.Rig.StepAll(2);
        var label = HudRace.NicknamesOf(bob).Labels.Values.Single();
        var target = label.target!;

        target.GameObject.SetActive(false);
        // The absence is timed on the clock of Bob's engine, where the truck was switched off: 2
        // seconds keep the label, 3.5 lose it.
        var until = bob.Engine.Time.TimeSinceStart + goneSeconds;
        race.Rig.StepUntil(() => bob.Engine.Time.TimeSinceStart >= until, "the time away");
        target.GameObject.SetActive(true);
        race.Rig.StepAll(5);

        // The cast turns false once the engine object is destroyed, though the C# reference
        // remains.
        Assert.Equal(stays, (bool)label);
    }

    [Fact]
    public void A_despawned_truck_loses_its_label()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        race.Rig.StepAll(2);
        var nicknames = HudRace.NicknamesOf(bob);
        var label = nicknames.Labels.Values.Single();

        race.Host.Engine.MakeCurrent();
        race.Host.Launcher.Runner!.Despawn(race.HostCars[0].Object);
        race.Rig.StepUntil(() => bob.Cars.Cars.Count == 1, "the despawn on Bob's machine");
        race.Rig.StepAll(2);

        Assert.Empty(nicknames.Labels);
        Assert.False(label);
    }
}
