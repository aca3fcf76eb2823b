using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Game.Monsters;

/// <summary>
/// The teleporting stalker: on its first physics step, and then every <see cref="coolDown"/>
/// seconds, it jumps to one of the six marker points tagged "Point1" … "Point6" — while
/// <see cref="NoKill"/> is set.
/// </summary>
public sealed class Gaunt : Component
{
    private const float DefaultCoolDown = 20f;
    private static readonly string[] PointTags = { "Point1", "Point2", "Point3", "Point4", "Point5", "Point6" };

    public Transform? target;
    public Transform? myTransform;
    /// <summary>The stalker moves only while this is set.</summary>
    public bool NoKill = true;
    public string teg = "";
    public int rand;
    /// <summary>Seconds between jumps; 0 means 20.</summary>
    public float coolDown;
    /// <summary>Seconds until the next jump.</summary>
    public float attackTimer;

    protected override void Awake() => myTransform = Transform;

    protected override void Start()
    {
        attackTimer = 0f;
        if (coolDown == 0f) coolDown = DefaultCoolDown;
    }

    protected override void FixedUpdate()
    {
        if (!NoKill) return;
        if (attackTimer > 0f)
        {
            attackTimer -= Time.DeltaTime;
            if (attackTimer < 0f) attackTimer = 0f;
        }
        if (attackTimer != 0f) return;

        rand = Random.Range(1, PointTags.Length + 1);
        teg = PointTags[rand - 1];
        // A scene without this marker gives nowhere to jump: try again next step.
        target = World?.FindWithTag(teg)?.Transform;
        if (target == null) return;
        (myTransform ?? Transform).Position = target.Position;
        attackTimer = coolDown;
    }
}
