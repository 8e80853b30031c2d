using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Net.Sessions;

namespace FlipHaul.Bench.Network;

/// <summary>One game instance on its own thread, stepping frames in real time (60 a second unless told), as a real machine would.</summary>
internal sealed class BenchMachine : IDisposable
{
    private readonly MachineWork _work;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _ready = new();
    private readonly TimeSpan _framePeriod;
    private volatile bool _stop;
    private HeadlessHost? _host;

    public BenchMachine(string name, int framesPerSecond = 60)
    {
        _work = new MachineWork(name, TimeSpan.FromSeconds(10));
        _framePeriod = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        _thread = new Thread(() => Run(name)) { IsBackground = true, Name = name };
        _thread.Start();
        _ready.Wait(TimeSpan.FromSeconds(10));
    }

    public SessionHandle Handle { get; private set; } = null!;

    public GameEngine Engine => _host!.Engine;

    /// <summary>Runs on the machine's thread before its next frame and waits for the result.</summary>
    public T Ask<T>(Func<BenchMachine, T> question) => _work.Ask(() => question(this));

    public void Do(Action<BenchMachine> action) => Ask(m =>
    {
        action(m);
        return true;
    });

    /// <summary>Polls a condition on the machine's thread until it holds or the time is up.</summary>
    public bool WaitFor(Func<BenchMachine, bool> condition, TimeSpan limit) => _work.WaitFor(() => condition(this), limit);

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(10));
        _ready.Dispose();
    }

    private void Run(string name)
    {
        _host = new HeadlessHost(captureLog: false);
        var obj = new GameObject(name);
        _host.Engine.DontDestroyOnLoad(obj);
        Handle = obj.AddComponent<SessionHandle>();
        _ready.Set();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!_stop)
        {
            _work.RunPending();

            var now = clock.Elapsed;
            _host.Engine.Step((now - last).TotalSeconds);
            last = now;
            var wait = now + _framePeriod - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        _host.Engine.Shutdown();
    }
}
