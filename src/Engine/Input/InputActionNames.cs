/*
 * Gives code that defines an action and code that asks for it one shared spelling; the values are
 * compile-time constants, so they are copied into calling assemblies, which need a rebuild after a
 * change here.
 */
namespace Engine.Input;

/// <summary>Names of the actions every input system starts with.</summary>
public static class InputActionNames
{
    public const string Gas = "Gas";
    public const string Brake = "Brake";
    public const string FlipBack = "FlipBack";
    public const string FlipFront = "FlipFront";
    public const string ResetPosition = "ResetPosition";
    public const string Pause = "Pause";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";
    public const string NavigateUp = "NavigateUp";
    public const string NavigateDown = "NavigateDown";
    public const string NavigateLeft = "NavigateLeft";
    public const string NavigateRight = "NavigateRight";
    public const string NavigateNext = "NavigateNext";
}
