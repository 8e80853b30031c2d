/*
 * Plays a stage without a display, many times over, to show how often and how fast a scripted
 * player finishes it. The command words are parsed into a stage, a count and a list of trucks;
 * each truck then gets its own series of seeded attempts and a summary line. An attempt builds a
 * new engine host and a temporary folder of its own, seeds and loads the stage, and lets the
 * player act once a frame until the finish menu shows or the frames run out. Jumps, landings and
 * the first tip-over are measured in that same per-frame callback.
 */
using System.Globalization;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Storage;
using FlipHaul.Driving;
using FlipHaul.Scenes;
using FlipHaul.Stage;

namespace FlipHaul.Bench.Driving;

/// <summary>
/// "drive [stage-name] [attempts] [truck N[,M...]] [gas-only] [trace]": the scripted player drives a stage
/// headless with each catalogue truck named (1-based, default 1; "random" lets each seed draw one),
/// one seeded attempt after another (seeds 1..attempts), and prints each attempt: finished or not,
/// game time, wrecks, resets, jumps and clean landings, flips. "gas-only" never touches the flip
/// keys; "trace" prints the truck every 0.1 s. Every frame is one 0.02 s physics step.
/// </summary>
public static class DrivingTrial
{
    /// <summary>
    /// Game seconds, not wall-clock time; divided by the 0.02 s step it allows 9000 frames.
    /// </summary>
    public const float TimeLimit = 180f;

    /// <summary>Tilt either way past which an attempt counts the truck as tipped over.</summary>
    public const float TipTilt = 90f;

    /// <summary>Time off the ground that makes a jump, and the most tilt of a clean landing.</summary>
    public const float JumpSeconds = 0.5f;

    /// <summary>
    /// Degrees either way, read on the first frame that ends a jump.
    /// </summary>
    public const float CleanLandingTilt = 45f;

    /// <summary>Stands for "each attempt's seed draws its truck from the catalogue".</summary>
    private const int RandomTruck = -1;

    /// <summary>
    /// The first two words are taken by position, so a count must come before any keyword; the
    /// keywords after it may stand in any order.
    /// </summary>
    public static void Run(string[] args)
    {
        var scene = args.Length > 0 ? args[0] : "stage-summer";
        var attempts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var correct = !args.Contains("gas-only");
        var trace = args.Contains("trace");
        var truckAt = Array.IndexOf(args, "truck");
        // Turns 1-based numbers into 0-based indices: "2,random" becomes 1 and -1. With no word
        // after "truck", the first truck is used.
        var trucks = truckAt >= 0 && truckAt + 1 < args.Length
            ? args[truckAt + 1].Split(',').Select(t => t == "random" ? RandomTruck : int.Parse(t, CultureInfo.InvariantCulture) - 1).ToArray()
            : [0];
        foreach (var truck in trucks)
        {
            Run(scene, attempts, truck, correct, trace);
        }
    }

    private static void Run(string scene, int attempts, int truck, bool correct, bool trace)
    {
        var finished = 0;
        var times = new List<float>();
        for (var seed = 1; seed <= attempts; seed++)
        {
            // The draw depends on the seed alone, so a given seed gets the same truck on every
            // run.
            var index = truck == RandomTruck ? new Engine.Randomness.RandomSource(seed).Range(0, Menu.SelectionKeys.TruckCount) : truck;
            var result = Attempt(scene, seed, index, correct, trace);
            Console.WriteLine(result);
            if (result.Finished)
            {
                finished++;
                times.Add(result.Seconds);
            }
        }

        // Only finished attempts count. For an even number of times this takes the upper of the
        // middle two: of four, the third smallest. With none finished it prints 0.
        var median = times.Count == 0 ? 0f : times.Order().ElementAt(times.Count / 2);
        Console.WriteLine(FormattableString.Invariant($"{scene}, truck {(truck == RandomTruck ? "drawn by seed" : (truck + 1).ToString(CultureInfo.InvariantCulture))}{(correct ? "" : ", gas only")}: {finished} of {attempts} finished; times {string.Join(", ", times.Select(t => t.ToString("0.0", CultureInfo.InvariantCulture)))} s; median {median:0.0} s"));
    }

    public static TrialResult Attempt(string scene, int seed, int truckIndex, bool correct, bool trace = false)
    {
        // The unique name keeps settings from passing between attempts or between trials running
        // at once.
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-trial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var host = new HeadlessHost(0.02, captureLog: false);
            var input = new ScriptedInputSource();
            host.Engine.AddSubsystem(new InputSystem(input));
            host.Engine.AddSubsystem(new AudioSystem());
            var store = new SettingsStore(Path.Combine(folder, "settings.json"), host.Engine.Log);
            // The choice of truck reaches the stage only through this store, so it is written
            // before the scene loads.
            store.SetInt(Menu.SelectionKeys.SelectedCar, truckIndex);
            host.Engine.AddSubsystem(new SettingsSubsystem(store));
            host.Engine.AddSubsystem(new Services.Client.GameServicesSubsystem(address: null, folder));
            GameScenes.Register(host.Engine);
            // Seeded before the load, so that what the stage draws while loading follows the seed
            // as well.
            Stage.StageRandom.Seed(host.Engine, seed);
            host.Engine.Scenes.LoadSceneAsync(scene);
            // The load is asynchronous, so a few frames run before the truck is looked up.
            host.Step(3);
            var truck = host.Engine.FindFirst<CarControllerSolo>() ?? throw new InvalidOperationException($"'{scene}' has no truck.");
            var hud = host.Engine.FindFirst<UIScriptSolo>()!;
            var player = new ScriptedPlayer(input, seed, correct);
            if (trace)
            {
                var drops = host.Engine.FindAll<Engine.Physics.Rigidbody2D>()
                    .Where(b => b.GameObject.Name.StartsWith("Falling", StringComparison.Ordinal))
                    .Select(b => FormattableString.Invariant($"{b.GameObject.Name} ({b.Mass:0.0} kg) at x = {b.Position.X:0}"));
                Console.WriteLine("  drops: " + string.Join(", ", drops));
            }

            // Taken after the loading frames, which therefore don't count towards the attempt's
            // time.
            var start = host.Engine.Time.TimeSinceStart;
            var frame = 0;
            float? tipped = null;
            var airborne = 0f;
            var (jumps, cleanLandings) = (0, 0);
            // The condition does the work of each frame as well as ending the loop: it steers the
            // player, updates the tallies and returns true once the finish menu shows.
            var done = host.StepUntil(() =>
            {
                player.Act(truck, 0.02f);
                // Only the first tip-over is timed; later ones leave the value alone, and null
                // means it never tipped.
                if (tipped is null && MathF.Abs(ScriptedPlayer.Tilt(truck.Body!.Rotation)) > TipTilt)
                {
                    tipped = host.Engine.Time.TimeSinceStart - start;
                }

                // Both flags must be set for the truck to count as off the ground; one wheel
                // touching ends the flight.
                if (truck.stopem && truck.stopemFr)
                {
                    airborne += 0.02f;
                }
                else
                {
                    // Reached on every grounded frame, but only the first after a flight has time
                    // saved up. About 25 frames in the air make a jump; shorter hops are dropped,
                    // and so is a flight still going when the attempt ends.
                    if (airborne >= JumpSeconds)
                    {
                        jumps++;
                        cleanLandings += MathF.Abs(ScriptedPlayer.Tilt(truck.Body!.Rotation)) <= CleanLandingTilt ? 1 : 0;
                    }

                    airborne = 0f;
                }

                // The counter moves only while tracing; every fifth frame of 0.02 s gives a line
                // each 0.1 s.
                if (trace && frame++ % 5 == 0)
                {
                    Console.WriteLine(FormattableString.Invariant($"  t={host.Engine.Time.TimeSinceStart - start:0.0} x={truck.Body!.Position.X:0.0} y={truck.Body.Position.Y:0.0} tilt={ScriptedPlayer.Tilt(truck.Body.Rotation):0} vx={truck.Body.Velocity.X:0.0} w={truck.Body.AngularVelocity:0} g={(truck.stopem ? 0 : 1)}{(truck.stopemFr ? 0 : 1)} ws={truck.speedWheelRr:0}"));
                }

                return hud.FinishMenuShown;
            }, maxFrames: (int)(TimeLimit / 0.02f));
            return new TrialResult(seed, truckIndex, done, host.Engine.Time.TimeSinceStart - start, truck.Body!.Position.X, truck.wreckingTemp, player.Resets, truck.backFlipTemp, truck.frontFlipTemp, tipped, jumps, cleanLandings);
        }
        finally
        {
            // Runs when the attempt throws too, so a failed one leaves no folder behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
