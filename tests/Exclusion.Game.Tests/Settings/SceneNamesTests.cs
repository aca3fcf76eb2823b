using Exclusion.Engine;
using Exclusion.Game.Flow;

namespace Exclusion.Game.Tests.Settings;

public class SceneNamesTests
{
    /// <summary>Every flow and settings component is reachable from a scene file by the game's own name, without ambiguity.</summary>
    [Fact]
    public void EveryComponentResolvesByItsGameName()
    {
        var types = typeof(SceneLoader).Assembly.GetTypes()
            .Where(t => t.Namespace is "Exclusion.Game.Flow" or "Exclusion.Game.Settings" && ComponentTypes.IsPlaceable(t))
            .ToList();
        Assert.Contains(typeof(HudMenu), types);
        var problems = new List<string>();
        foreach (var t in types)
        {
            var name = ComponentTypes.SceneNameOf(t);
            if (!ComponentTypes.TryResolve(name, out var found, out var error) || found != t)
                problems.Add($"{name}: {error ?? found?.FullName}");
        }
        Assert.Empty(problems);
    }
}
