using System.Collections;
using Exclusion.Engine;

namespace Exclusion.Game.Flow;

/// <summary>The studio title: three title objects shown in turn under the fader; no load of its own.</summary>
public sealed class MenuIntro : Component
{
    public SceneObject? ST;
    public SceneObject? ST1;
    public SceneObject? ST2;

    protected override void Start() => StartRoutine(Titles(), "titles");

    private IEnumerator Titles()
    {
        if (ST == null) yield break;
        ST.SetActive(true);
        yield return new WaitSeconds(2);
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(1);
        ST.SetActive(false);
        if (ST2 == null) yield break;
        ST2.SetActive(true);
        yield return new WaitSeconds(0.5f);
        ST2.SetActive(false);
        if (ST1 == null) yield break;
        ST1.SetActive(true);
        FadeInOut.FadeIn(0.5f);
    }
}
