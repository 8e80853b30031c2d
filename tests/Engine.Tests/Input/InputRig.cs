using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>A headless engine at 60 frames a second with an input system fed by a scripted source.</summary>
internal sealed class InputRig
{
    public InputRig(IInputSource? source = null)
    {
        Host = new HeadlessHost(frameSeconds: 1d / 60d);
        Source = new ScriptedInputSource();
        Input = Host.Engine.AddSubsystem(new InputSystem(source ?? Source));
    }

    public HeadlessHost Host { get; }

    public ScriptedInputSource Source { get; }

    public InputSystem Input { get; }

    public InputAction Action(string name) => Input.Actions[name];

    public void Step(int frames = 1) => Host.Step(frames);
}
