/*
 * Prints handling figures for a few truck specs so that their settings can be compared side by
 * side. Probe takes each spec through a climb, a flip, a drop and a wheelie, and joins the four
 * summaries into one line. Each manoeuvre builds a DrivingRig of its own, so none starts from the
 * state another left. Nothing is asserted; the numbers are for reading.
 */
using Engine.Mathematics;
using FlipHaul.Gameplay;
using Xunit.Abstractions;

namespace FlipHaul.Tests.Gameplay;

public sealed class TruckTuningProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        foreach (var spec in Specs())
        {
            output.WriteLine($"m={spec.BodyMass} com={spec.CenterOfMass} tq={spec.MaxMotorTorque}: {Climb(spec)} | {Flip(spec)} | {Landing(spec)} | {Wheelie(spec)}");
        }
    }

    private static IEnumerable<TruckSpec> Specs()
    {
        // The defaults come first as the baseline, and each later spec changes a single suspension
        // value against it.
        yield return new TruckSpec();
        yield return new TruckSpec { SuspensionFrequency = 3f };
        yield return new TruckSpec { SuspensionDamping = 0.3f };
    }

    private static string Climb(TruckSpec spec)
    {
        var rig = new DrivingRig();
        // Flat run-up, then a ramp rising 4.2 over a run of 5, then a level top that reaches past
        // the goal at x = 20.
        rig.Ground(new(-20f, 0f), new(5f, 0f), new(10f, 4.2f), new(40f, 4.2f));
        rig.SpawnTruck(new Vec2(0f, 0.9f), spec);
        rig.Run(0.5);
        rig.Input.Press(Engine.Input.Key.Right);
        var t = 0.0;
        // A time near 8.0 with x below 20 means that the truck ran out of time on the way.
        while (t < 8 && rig.Body.Position.X < 20f) { rig.Run(0.1); t += 0.1; }
        return $"climb30 {t:0.0}s x={rig.Body.Position.X:0.0} rot={rig.Body.Rotation:0}";
    }

    private static string Flip(TruckSpec spec)
    {
        var rig = new DrivingRig();
        rig.Engine.AddSubsystem(new Engine.Physics.Physics2DWorld());
        var truck = rig.SpawnTruck(new Vec2(0f, 200f), spec);
        rig.Run(0.1);
        truck.FlipL();
        var t = 0.0;
        // Ends early only when Rotation has counted up to 360; a truck that turns too slowly
        // reports about 5 s.
        while (t < 5 && rig.Body.Rotation < 360f) { rig.Run(0.02); t += 0.02; }
        return $"flip360 {t:0.00}s";
    }

    private static string Landing(TruckSpec spec)
    {
        var rig = new DrivingRig();
        rig.Ground(new(-20f, 0f), new(40f, 0f));
        rig.SpawnTruck(new Vec2(0f, 4f), spec);
        // Both extremes start outside the expected heights, so the first sample that counts
        // replaces them.
        var minY = 99f; var maxAfter = -99f; var touched = false;
        for (var i = 0; i < 150; i++)
        {
            rig.Run(0.02);
            var y = rig.Body.Position.Y;
            if (y < minY) { minY = y; }
            // The rebound counts from the first sample below 1.2, which keeps the drop from 4 out
            // of it. Heights of 4, 1.1, 0.7 and 0.95 give min 0.70 and rebound 1.10.
            if (y < 1.2f) { touched = true; }
            if (touched) { maxAfter = Math.Max(maxAfter, y); }
        }
        return $"drop3 min={minY:0.00} rebound={maxAfter:0.00} rest={rig.Body.Position.Y:0.00}";
    }

    private static string Wheelie(TruckSpec spec)
    {
        var rig = new DrivingRig();
        rig.Ground(new(-20f, 0f), new(400f, 0f));
        rig.SpawnTruck(new Vec2(0f, 0.9f), spec);
        rig.Run(0.5);
        rig.Input.Press(Engine.Input.Key.Right);
        var gasRot = 0f;
        for (var i = 0; i < 50; i++) { rig.Run(0.02); gasRot = Math.Max(gasRot, rig.Body.Rotation); }
        rig.Input.Release(Engine.Input.Key.Right);
        // Three seconds without gas let the truck settle, so the first burst does not carry over
        // into the wheelie.
        rig.Run(3);
        rig.Input.Press(Engine.Input.Key.Right);
        rig.Truck!.FlipL();
        var maxRot = 0f; var t40 = -1.0;
        // t40 stays at -1 if the truck never passes 40 degrees. Otherwise it is the start of the
        // 0.02 s step that did, so i = 10 gives 0.20.
        for (var i = 0; i < 100; i++) { rig.Run(0.02); maxRot = Math.Max(maxRot, rig.Body.Rotation); if (t40 < 0 && maxRot > 40) { t40 = i * 0.02; } }
        return $"gasrot={gasRot:0} wheelie max={maxRot:0} t40={t40:0.00}";
    }
}
