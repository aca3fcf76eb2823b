using System.Collections;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// Hides its own object once it has been alive longer than <see cref="LifeTime"/> (frame time).
/// Like the rest of the spark family it acts once: the count is never reset, so an object shown
/// again after its time is up hides itself in its next frame (a spent effect or caption stays
/// spent). A scene that wants it to play again spawns a fresh copy instead of re-showing it.
/// </summary>
public sealed class Sparks00 : Component
{
    public float LifeTime = 5.1f;
    /// <summary>Seconds counted so far.</summary>
    public float RespawnTime;

    protected override void Update()
    {
        RespawnTime += Time.DeltaTime;
        if (RespawnTime > LifeTime) SceneObject.SetActive(false);
    }
}

/// <summary>Destroys its own object once it has been alive longer than <see cref="LifeTime"/> (physics steps).</summary>
public sealed class Sparks01 : Component
{
    public float LifeTime = 5.1f;
    public float RespawnTime;

    protected override void FixedUpdate()
    {
        RespawnTime += Time.DeltaTime;
        if (RespawnTime > LifeTime) Destroy(SceneObject);
    }
}

/// <summary>The one-shot timers of the spark family: each runs its actions once, a set time after its first frame.</summary>
public abstract class SparkTimer : Component
{
    protected override void Start() => Schedule();

    protected abstract void Schedule();

    protected void After(float seconds, Action action) => RunRoutine(Delayed(seconds, action));

    private static IEnumerator Delayed(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}

/// <summary>After <see cref="Vrema"/> seconds, hides <see cref="OBJ"/>.</summary>
public sealed class Sparks001 : SparkTimer
{
    public float Vrema;
    public SceneObject? OBJ;
    protected override void Schedule() => After(Vrema, () => Hide(OBJ));
}

/// <summary>After <see cref="Vrema"/> seconds, its own emitter stops emitting; particles already out live on.</summary>
public sealed class Sparks03 : SparkTimer
{
    public float Vrema;
    protected override void Schedule() => After(Vrema, () => GetComponent<ParticleEmitter>()?.Stop());
}

/// <summary>After <see cref="Vrema"/> seconds, shows <see cref="OBJ"/>.</summary>
public sealed class Sparks04 : SparkTimer
{
    public float Vrema;
    public SceneObject? OBJ;
    protected override void Schedule() => After(Vrema, () => Show(OBJ));
}

/// <summary>After <see cref="Vrema1"/> seconds shows <see cref="OBJTrue"/>; independently, after <see cref="Vrema"/> hides <see cref="OBJFalse"/>.</summary>
public sealed class Sparks05 : SparkTimer
{
    public float Vrema;
    public float Vrema1;
    public SceneObject? OBJTrue;
    public SceneObject? OBJFalse;

    protected override void Schedule()
    {
        After(Vrema1, () => Show(OBJTrue));
        After(Vrema, () => Hide(OBJFalse));
    }
}

/// <summary>After <see cref="Vrema1"/> seconds shows <see cref="OBJTrue"/>; independently, after <see cref="Vrema"/> destroys <see cref="OBJFalse"/>.</summary>
public sealed class Sparks06Des : SparkTimer
{
    public float Vrema;
    public float Vrema1;
    public SceneObject? OBJTrue;
    public SceneObject? OBJFalse;

    protected override void Schedule()
    {
        After(Vrema1, () => Show(OBJTrue));
        After(Vrema, () => Destroy(OBJFalse));
    }
}
