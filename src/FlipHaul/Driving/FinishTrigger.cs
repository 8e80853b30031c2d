using Engine.Core;
using Engine.Physics;
using FlipHaul.Content;
using FlipHaul.Identity;

namespace FlipHaul.Driving;

/// <summary>The finish line: the truck's first touch ends the stage once; its code names the stage.</summary>
public sealed class FinishTrigger : Component
{
    public UIScriptSolo? uiScript;
    public string Stage = StageCodes.Summer;

    private bool _finished;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // A truck of several colliders enters in one step with each of them; only the first counts.
        if (_finished || !other.GameObject.CompareTag(Tags.Player))
        {
            return;
        }

        _finished = true;
        uiScript = Engine.FindFirst<UIScriptSolo>();
        uiScript?.FinishActive();
        GameObject.SetActive(false);
        Engine.Destroy(GameObject);
    }
}
