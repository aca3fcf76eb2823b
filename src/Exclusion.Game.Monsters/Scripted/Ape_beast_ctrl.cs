/*
 * Turns each frame's key state into animator integers and character-controller motion. Update
 * writes the animator values first, so a figure without a controller still animates, then steers
 * it while grounded and applies gravity. Start has to run before that, because it saves the
 * configured runSpeed that Update later overwrites.
 */
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Monsters;

/// <summary>
/// A keyboard puppet for previewing a creature: keys pick its animator's "battle" and "moving"
/// values, the arrows walk and turn it through its character controller, and gravity holds it down.
/// </summary>
public sealed class Ape_beast_ctrl : Component
{
    public Animator? anim;
    public CharacterController? controller;
    public bool battle_state;
    public float speed = 6f;
    public float runSpeed = 3f;
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 60f;
    public float gravity = 20f;
    public Vector3 moveDirection;
    /// <summary>Walking and battle speed factors.</summary>
    public float w_sp, r_sp;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        controller = GetComponent<CharacterController>();
        w_sp = 1f;
        // Update reuses runSpeed as the current factor, so a change made to it after Start lasts
        // only until Up is next held.
        r_sp = runSpeed;
    }

    protected override void Update()
    {
        var input = W.Input;
        if (input.IsHeld(Key.Alpha2)) { SetBattle(1); battle_state = true; }
        if (input.IsHeld(Key.Alpha1)) { SetBattle(0); battle_state = false; }
        // Rewrites "moving" every frame, so a value set by a press or release below lasts one
        // frame; when several keys coincide, the last write wins.
        if (!input.IsHeld(Key.Up)) SetMoving(0);
        else if (battle_state) { SetMoving(2); runSpeed = r_sp; }
        else { SetMoving(1); runSpeed = w_sp; }
        if (input.WasPressed(Key.Mouse0)) SetMoving(3);
        if (input.WasPressed(Key.Mouse1)) SetMoving(4);
        if (input.WasPressed(Key.Mouse2)) SetMoving(6);
        if (input.WasReleased(Key.Space)) SetMoving(20);
        if (input.WasPressed(Key.P)) SetMoving(8);
        if (input.WasReleased(Key.P)) SetMoving(9);
        if (input.WasPressed(Key.O)) SetMoving(12);
        if (input.WasPressed(Key.I)) SetMoving(13);
        // The upper bound is exclusive, so this gives 10 or 11.
        if (input.WasPressed(Key.U)) SetMoving(Random.Range(10, 12));
        if (input.WasPressed(Key.C)) SetMoving(16);

        if (controller == null || controller.IsDestroyed) return;
        if (controller.isGrounded)
        {
            // Replaces the whole velocity, dropping built-up fall speed. With the defaults, full
            // forward is 6 * 1 = 6 walking and 6 * 3 = 18 in battle. Off the ground the last
            // velocity carries on and turning stops.
            moveDirection = Transform.Forward * (input.Axis("Vertical") * speed * runSpeed);
            Transform.Rotate(new Vector3(0, input.Axis("Horizontal") * turnSpeed * Time.DeltaTime, 0), worldSpace: true);
            // The "Jump" button is the space bar.
            if (input.IsHeld(Key.Space)) SetMoving(7);
        }
        // Gravity is an acceleration: frame time scales it here into velocity, and again below
        // into distance.
        moveDirection.Y -= gravity * Time.DeltaTime;
        controller.Move(moveDirection * Time.DeltaTime);
    }

    private void SetBattle(int value) => anim?.SetInteger("battle", value);
    private void SetMoving(int value) => anim?.SetInteger("moving", value);
}
