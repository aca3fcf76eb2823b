using Exclusion.Animation;
using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>A playback speed for one clip.</summary>
public sealed class AnimationParameter
{
    public AnimationClip? clip;
    public float speed = 1f;
}

/// <summary>Sets per-clip playback speeds on the object's clip player, once, on the first frame.</summary>
public sealed class AnimationParameters : Component
{
    public List<AnimationParameter> parameters = new();

    protected override void Start()
    {
        var player = GetComponent<ClipPlayer>();
        if (player == null) return;
        player.GetClipCount(); // the states exist once the player has built them
        foreach (var state in player.States)
        {
            for (int i = 0; i < parameters.Count; i++)
            {
                var entry = parameters[i];
                if (entry == null || !ReferenceEquals(entry.clip, state.clip)) continue;
                state.speed = entry.speed;
                break;
            }
        }
    }
}
