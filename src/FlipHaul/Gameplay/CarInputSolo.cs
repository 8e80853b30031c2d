/*
 * An empty component that adds no state or behaviour to its base.
 */
using Engine.Core;
namespace FlipHaul.Gameplay;
public sealed class CarInputSolo : Component
{
}
