using Exclusion.Engine;

namespace Exclusion.Game.Monsters;

/// <summary>A one-shot message sender: on its first frame it sends <see cref="TargetMessage"/> to <see cref="Target"/>.</summary>
public sealed class TargetM : Component
{
    public SceneObject? Target;
    public string TargetMessage = "";

    protected override void Start()
    {
        if (Target == null || Target.IsDestroyed || TargetMessage.Length == 0) return;
        Target.SendMessage(TargetMessage, MessageOptions.DontRequireReceiver);
    }
}
