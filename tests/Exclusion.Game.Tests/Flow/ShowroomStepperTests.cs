/*
 * Builds a small showroom of four people round a view and steps through it with keys and with an
 * on-screen button. Showroom sets up the world, the stored language and the stepper, then runs one
 * frame so that the first stop is already faced and captioned. Tests press keys through it, then
 * compare the stepper's index, the view's direction and the label texts.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Settings;
using Exclusion.Packages.Ui;

namespace Exclusion.Game.Tests.Flow;

/// <summary>The cast viewer's stepping: the keys move round the stops and wrap, the view eases round to face the chosen one, the caption follows the language.</summary>
public class ShowroomStepperTests
{
    private const float AimHeight = 1.2f;

    // Four people a quarter turn apart, 3 m round a view at eye height.
    private static readonly Vector3[] Places = [new(0, 0, 3), new(3, 0, 0), new(0, 0, -3), new(-3, 0, 0)];

    private sealed class Showroom
    {
        public readonly GameFixture F = new();
        public readonly ShowroomStepper Stepper;
        public readonly Transform View;
        public readonly UiLabel Caption;
        public readonly UiLabel Counter;

        public Showroom(int language = LanguagePair.Russian)
        {
            // Stored before the stepper exists, so that its very first caption is already in the
            // requested language.
            F.World.Prefs.SetInt(PrefKeys.NewLeng, language);
            UiSystem.Install(F.Loop);
            var view = F.Obj("View");
            view.Transform.Position = new Vector3(0, 1.5f, 0);
            View = view.Transform;
            Caption = F.Obj("Caption").AddComponent<UiLabel>();
            Counter = F.Obj("Counter").AddComponent<UiLabel>();
            var stops = new List<ShowroomStop>();
            for (int i = 0; i < Places.Length; i++)
            {
                var person = F.Obj("Person" + i);
                person.Transform.Position = Places[i];
                stops.Add(new ShowroomStop { target = person, ru = "Человек " + i, en = "Person " + i });
            }
            // Build runs this setup before the object joins the world, so the stepper has its
            // stops, view and labels when its creation callbacks run.
            Stepper = F.Build<ShowroomStepper>(s =>
            {
                s.stops = stops;
                s.view = View;
                s.caption = Caption;
                s.counter = Counter;
                s.aimHeight = AimHeight;
            }, "Stepper");
            F.Run(1.0 / 60);
        }

        /// <summary>
        /// Holds the key for one frame and releases it for one, so that two calls in a row count as
        /// two presses. Each call therefore also moves time on by two frames.
        /// </summary>
        public void Press(Key key)
        {
            F.World.Input.SetKey(key, true);
            F.Run(1.0 / 60);
            F.World.Input.SetKey(key, false);
            F.Run(1.0 / 60);
        }

        /// <summary>Degrees between where the view looks and the middle of person <paramref name="i"/>.</summary>
        public float DegreesFrom(int i) =>
            EulerMath.Angle(View.Forward, Places[i] + new Vector3(0, AimHeight, 0) - View.Position);
    }

    /// <summary>
    /// Stepping back from index 0 wraps to 3, the last of four. Up and Escape stand for keys that
    /// must not step, so the index stays 0.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.GamepadRight, 1)]
    [InlineData(Key.GamepadRightBumper, 1)]
    [InlineData(Key.Mouse0, 1)]
    [InlineData(Key.Left, 3)]
    [InlineData(Key.A, 3)]
    [InlineData(Key.GamepadLeft, 3)]
    [InlineData(Key.GamepadLeftBumper, 3)]
    [InlineData(Key.Mouse1, 3)]
    [InlineData(Key.Up, 0)]
    [InlineData(Key.Escape, 0)]
    public void Each_step_key_moves_one_stop_and_back_from_the_first_wraps_to_the_last(Key key, int expected)
    {
        var room = new Showroom();
        room.Press(key);
        Assert.Equal(expected, room.Stepper.index);
    }

    [Fact]
    public void Going_on_past_the_last_stop_comes_back_to_the_first()
    {
        var room = new Showroom();
        var seen = new List<int>();
        // Five presses over four stops pass the end once: after index 3 comes 0, then 1.
        for (int i = 0; i < 5; i++)
        {
            room.Press(Key.Right);
            seen.Add(room.Stepper.index);
        }
        Assert.Equal([1, 2, 3, 0, 1], seen);
    }

    [Fact]
    public void The_view_starts_on_the_first_stop_then_eases_round_to_the_chosen_one_and_settles_on_it()
    {
        var room = new Showroom();
        Assert.True(room.DegreesFrom(0) < 0.1f, $"opens {room.DegreesFrom(0)}° off the first stop");

        room.Press(Key.Left); // the last stop, a quarter turn the other way
        var early = room.DegreesFrom(3);
        // Both aims dip 0.3 m over 3 m, so stops 0 and 3 lie about 89.4° apart as seen from the
        // view. A view that hadn't moved would fail the upper limit of 89, and one that jumped
        // would fail the lower limit of 30.
        Assert.InRange(early, 30f, 89f); // on its way: neither snapped nor still
        room.F.Run(0.1);
        Assert.True(room.DegreesFrom(3) < early, "the turn goes on towards the chosen stop");

        room.F.Run(2);
        Assert.True(room.DegreesFrom(3) < 0.1f, $"ends {room.DegreesFrom(3)}° off the chosen stop");
        // The stepper's own measure has to agree with the angle worked out separately by
        // DegreesFrom.
        Assert.True(room.Stepper.DegreesOff() < 0.1f);
        // Looking at the person's middle, level with the world: a little down, no roll.
        Assert.True(room.View.Forward.Y < 0);
        Assert.True(MathF.Abs(room.View.Right.Y) < 1e-3f, $"the view rolled: right = {room.View.Right}");
    }

    [Fact]
    public void The_caption_names_the_chosen_stop_in_the_stored_language()
    {
        var room = new Showroom(LanguagePair.English);
        // The counter shows the index plus one, so index 0 of four reads "1 / 4".
        Assert.Equal(("Person 0", "1 / 4"), (room.Caption.text, room.Counter.text));
        room.Press(Key.Right);
        Assert.Equal(("Person 1", "2 / 4"), (room.Caption.text, room.Counter.text));

        // The language changes while the stepper is running. The next caption must follow it, so a
        // language read once at the start would fail here.
        room.F.World.Prefs.SetInt(PrefKeys.NewLeng, LanguagePair.Russian);
        room.Press(Key.Right);
        Assert.Equal(("Человек 2", "3 / 4"), (room.Caption.text, room.Counter.text));
    }

    [Fact]
    public void A_click_on_an_on_screen_arrow_steps_once_not_also_as_a_click_on_the_view()
    {
        var room = new Showroom();
        var canvas = room.F.Obj("Canvas");
        canvas.AddComponent<UiCanvas>();
        var arrow = room.F.World.Create("Next", canvas.Transform);
        var rect = arrow.AddComponent<UiRect>();
        // Equal anchors and pivot of one half centre the 64 by 54 arrow on its parent, and the
        // pointer position below has to fall inside it.
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f);
        rect.size = new Vector2(64, 54);
        arrow.AddComponent<UiSprite>();
        arrow.AddComponent<UiButton>().onClick.AddListener(room.Stepper.Next);
        room.F.Run(1.0 / 60);

        room.F.World.Input.SetPointer(new Vector2(640, 360), Vector2.Zero);
        // Mouse0 steps forward on its own and also clicks the button, which calls Next. If both
        // counted, the index would be 2.
        room.Press(Key.Mouse0);
        Assert.Equal(1, room.Stepper.index);
    }
}
