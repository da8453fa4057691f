/*
 * Steps the menu entrance slides, the looping decorations and the spinning objects by hand inside
 * a bare GameEngine and checks when and how far they move. The slide tests lay out elements with
 * Element and Elements, hand them to an animation holder, let Watch record departures and
 * arrivals, and judge these with AssertSlide. The decoration tests set up an AxisTween through
 * Decoration and sample one axis with Read. Each test creates its engine before any scene object
 * and sets the behaviour's fields before the first step, because the scene starts in that step.
 */
using System.Numerics;
using DrivingSchool.Engine;
using DrivingSchool.Game.menus;

namespace DrivingSchool.Game.Tests.Menus;

public sealed class MenuAnimationTests
{
    const double Frame = 1.0 / 60.0;
    /// <summary>
    /// About 0.042 s. Times are seen only at whole frames, so both ends of a slide can be off by a
    /// frame or so, yet the tolerance stays well below the 0.1 s between neighbouring slides, so a
    /// slide in the wrong slot still fails.
    /// </summary>
    const double Slack = 2.5 * Frame;
    /// <summary>
    /// Watch takes any difference from this exact position as the start of a slide, so the elements
    /// it watches have to begin here.
    /// </summary>
    static readonly Vector2 Away = new(400, 0);

    /// <summary>
    /// Anchored to one point, so that the anchored position (0, 0) is the resting place Watch waits
    /// for.
    /// </summary>
    static SceneObject Element(SceneObject canvas, string name)
    {
        var o = SceneObject.CreateUi(name, canvas);
        o.Rect!.Anchor(0.5f, 0.5f);
        o.Rect.SizeDelta = new Vector2(100, 50);
        o.Rect.AnchoredPosition = Away;
        return o;
    }

    static SceneObject[] Elements(SceneObject canvas, string prefix, int count)
    {
        var list = new SceneObject[count];
        for (int i = 0; i < count; i++) list[i] = Element(canvas, prefix + i);
        return list;
    }

    /// <summary>Steps 3 s and returns, per element, when it first left its place and when it came to rest at (0, 0), in seconds after the scene started.</summary>
    static (double Left, double Arrived)[] Watch(GameEngine e, SceneObject[] elements)
    {
        var times = new (double Left, double Arrived)[elements.Length];
        // NaN means "not seen yet". It stays for an element that never moves, and since
        // comparisons with NaN are false, AssertSlide then fails instead of passing by accident.
        for (int i = 0; i < times.Length; i++) times[i] = (double.NaN, double.NaN);
        // 180 steps of 1/60 s. The latest arrival expected by the callers is 1.2 + 0.1 = 1.3 s, so
        // routines also have time to end before they are counted.
        for (int k = 0; k < 180; k++)
        {
            e.Step(Frame);
            for (int i = 0; i < elements.Length; i++)
            {
                var at = elements[i].Rect!.AnchoredPosition;
                // The scene starts in the first frame; the frame before a change is when the slide began.
                if (double.IsNaN(times[i].Left) && at != Away) times[i].Left = (k - 1) * Frame;
                // Needs exact equality, so passing near the place during an overshoot does not
                // count. A first change seen at k = 31 gives Left = 0.5 s, and rest at k = 36
                // gives Arrived = 0.6 s, a slide of 0.1 s.
                if (double.IsNaN(times[i].Arrived) && at == Vector2.Zero) times[i].Arrived = k * Frame;
            }
        }
        return times;
    }

    /// <summary>
    /// The duration is measured from the departure that was seen, not from the expected one, so a
    /// late start is not counted a second time as a long slide.
    /// </summary>
    static void AssertSlide((double Left, double Arrived) seen, double start, double seconds, string what)
    {
        Assert.True(Math.Abs(seen.Left - start) <= Slack, $"{what} began at {seen.Left:0.000} s, expected {start:0.000} s");
        Assert.True(Math.Abs(seen.Arrived - seen.Left - seconds) <= Slack, $"{what} took {seen.Arrived - seen.Left:0.000} s, expected {seconds:0.000} s");
    }

    /// <summary>
    /// Each row gives the number of right-hand elements and the second at which each pair should
    /// start. With 0 the right array is empty while the left one still holds one element.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0.9, 1.0, 1.1 })]
    [InlineData(1, new[] { 0.9 })]
    [InlineData(0, new double[0])]
    public void The_main_menu_drops_the_headers_at_0_3_s_then_slides_each_pair_in_0_1_s_apart(int pairs, double[] starts)
    {
        using var e = new GameEngine();
        var canvas = SceneObject.CreateUi("Canvas");
        var headers = Elements(canvas, "Header", 2);
        var right = Elements(canvas, "Right", pairs);
        var left = Elements(canvas, "Left", pairs + 1);
        var holder = canvas.AddBehaviour<MainMenuAnimationHolder>();
        holder.headerObjects = headers;
        holder.objects_Right = right;
        holder.objects_Left = left;

        // This order fixes the indexes below: headers at 0 and 1, right from 2, left from 2 +
        // pairs. With three pairs the right ones are 2 to 4, the left ones 5 to 7, and 8 is the
        // element without a partner.
        var seen = Watch(e, [.. headers, .. right, .. left]);

        foreach (var h in seen[..2]) AssertSlide(h, 0.3, 0.45, "header");
        for (int i = 0; i < pairs; i++)
        {
            AssertSlide(seen[2 + i], starts[i], 0.1, $"right {i}");
            AssertSlide(seen[2 + pairs + i], starts[i], 0.1, $"left {i}");
        }
        // A left-hand element without a right-hand partner stays where it was laid out.
        Assert.True(double.IsNaN(seen[^1].Left));
        // The holder's routines must have run to their end, also when the arrays are empty or of
        // unequal length.
        Assert.Equal(0, e.RunningRoutineCount);
    }

    [Fact]
    public void The_main_menu_headers_spring_past_their_place_before_settling()
    {
        using var e = new GameEngine();
        var canvas = SceneObject.CreateUi("Canvas");
        var header = Element(canvas, "Header");
        canvas.AddBehaviour<MainMenuAnimationHolder>().headerObjects = [header];
        float least = float.MaxValue;
        // One second of frames covers the whole slide, which ends at about 0.3 + 0.45 = 0.75 s.
        for (int k = 0; k < 60; k++)
        {
            e.Step(Frame);
            least = MathF.Min(least, header.Rect!.AnchoredPosition.X);
        }
        // The header comes from x = 400, so going past its place means a negative x. The margin of
        // one unit keeps a rounding error from passing as an overshoot.
        Assert.True(least < -1f, $"an elastic arrival overshoots; the least x was {least}");
        Assert.Equal(Vector2.Zero, header.Rect!.AnchoredPosition);
    }

    /// <summary>
    /// Here the elements follow one by one, not in pairs, and the headers take 0.1 s instead of
    /// 0.45 s.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1.1, 1.2 })]
    [InlineData(0, new double[0])]
    public void The_vehicle_screen_slides_the_headers_at_0_5_s_then_each_element_0_1_s_apart(int count, double[] starts)
    {
        using var e = new GameEngine();
        var canvas = SceneObject.CreateUi("Canvas");
        var headers = Elements(canvas, "Header", 2);
        var right = Elements(canvas, "Right", count);
        var holder = canvas.AddBehaviour<VehicleSelectionAnimationHolder>();
        holder.headerObjects = headers;
        holder.objects_Right = right;

        var seen = Watch(e, [.. headers, .. right]);

        foreach (var h in seen[..2]) AssertSlide(h, 0.5, 0.1, "header");
        for (int i = 0; i < count; i++) AssertSlide(seen[2 + i], starts[i], 0.1, $"element {i}");
        Assert.Equal(0, e.RunningRoutineCount);
    }

    [Fact]
    public void The_slides_keep_real_time_when_the_game_is_slowed()
    {
        using var e = new GameEngine();
        var canvas = SceneObject.CreateUi("Canvas");
        var header = Element(canvas, "Header");
        canvas.AddBehaviour<VehicleSelectionAnimationHolder>().headerObjects = [header];
        // Two frames past 0.5 s the header is already sliding, so the slowdown below hits a slide
        // under way.
        e.Run(0.5 + 2 * Frame, Frame);
        Assert.NotEqual(Away, header.Rect!.AnchoredPosition);
        e.Time.TimeScale = 0.001f;
        // In scaled time these 0.117 s would count as only about 0.0001 s and the header would
        // still be far from its place. Reaching (0, 0) shows that the slide runs on unscaled time.
        e.Run(0.1 + Frame, Frame);
        Assert.Equal(Vector2.Zero, header.Rect.AnchoredPosition);
    }

    [Fact]
    public void Placing_for_the_entrance_keeps_the_look_at_rest_and_rejects_stretched_elements()
    {
        using var e = new GameEngine();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddBehaviour<UiCanvas>();
        var card = SceneObject.CreateUi("Card", canvas);
        card.Rect!.Anchor(0, 0);
        card.Rect.Pivot = Vector2.Zero;
        card.Rect.SizeDelta = new Vector2(200, 100);
        card.Rect.AnchoredPosition = new Vector2(80, 320);
        // The laid-out rectangle is kept to compare with later, since PlaceForEntrance changes
        // what an anchored position refers to.
        var before = card.Rect.Rect;

        // Afterwards (0, 0) stands for the laid-out place, which was (80, 320) before. The slides
        // end at (0, 0), so without this the card would come to rest somewhere else.
        MainMenuAnimationHolder.PlaceForEntrance(card, new Vector2(-500, 0));
        Assert.Equal(new Vector2(-500, 0), card.Rect.AnchoredPosition);
        card.Rect.AnchoredPosition = Vector2.Zero;
        Assert.Equal(before, card.Rect.Rect);

        // Stretched elements and plain objects not made with CreateUi are both refused with an
        // exception.
        var fill = SceneObject.CreateUi("Fill", canvas);
        fill.Rect!.Stretch();
        Assert.Throws<ArgumentException>(() => MainMenuAnimationHolder.PlaceForEntrance(fill, Vector2.Zero));
        Assert.Throws<ArgumentException>(() => MainMenuAnimationHolder.PlaceForEntrance(new SceneObject("Thing"), Vector2.Zero));
    }

    /// <summary>
    /// The three coordinates differ, so a swing on the wrong axis shows up. The fields are filled
    /// in after AddBehaviour, which is early enough because they are used only once the scene
    /// starts.
    /// </summary>
    static T Decoration<T>(string axis, float value, float time, float delay, Ease ease) where T : AxisTween, new()
    {
        var o = new SceneObject("Decoration");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var b = o.AddBehaviour<T>();
        b.axis = axis;
        b.value = value;
        b.time = time;
        b.delay = delay;
        b.easeType = ease;
        return b;
    }

    static float Read(AxisTween b, bool turns, int axis)
    {
        var v = turns ? b.Transform.LocalEulerAngles : b.Transform.LocalPosition;
        return axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    }

    /// <summary>
    /// The flag says whether the behaviour turns the object or moves it; VerticalRotation moves it,
    /// despite its name. The upper-case "Y" checks that the axis letter is accepted in either case.
    /// </summary>
    public static TheoryData<string, bool, string> Decorations => new()
    {
        { nameof(HorizontalRotation), true, "y" },
        { nameof(VerticalRotation), false, "Y" },
        { nameof(HorizontalMovement), false, "x" },
        { nameof(VerticalMovement), false, "z" },
    };

    [Theory]
    [MemberData(nameof(Decorations))]
    public void A_decoration_waits_its_delay_then_swings_its_axis_to_the_target_and_back_for_ever(string kind, bool turns, string axis)
    {
        using var e = new GameEngine();
        AxisTween b = kind switch
        {
            nameof(HorizontalRotation) => Decoration<HorizontalRotation>(axis, 40, 0.5f, 0.25f, Ease.Linear),
            nameof(VerticalRotation) => Decoration<VerticalRotation>(axis, 40, 0.5f, 0.25f, Ease.Linear),
            nameof(HorizontalMovement) => Decoration<HorizontalMovement>(axis, 40, 0.5f, 0.25f, Ease.Linear),
            _ => Decoration<VerticalMovement>(axis, 40, 0.5f, 0.25f, Ease.Linear),
        };
        int index = AxisTween.AxisIndex(axis);
        float start = Read(b, turns, index);
        var others = turns ? Vector3.Zero : b.Transform.LocalPosition;

        // The scene starts in the first frame and the tween steps from the next one.
        e.Step(Frame);
        // With a start of 1 the linear swing reads 1 at 0.25 s, 20.5 at 0.5 s, 40 at 0.75 s, 1 at
        // 1.25 s and 40 at 1.75 s. The value is therefore the target itself, not a distance added
        // to the start.
        e.Run(0.25, Frame);
        Assert.Equal(start, Read(b, turns, index), 3);
        e.Run(0.25, Frame);
        // A float as third argument is a tolerance, an integer a number of decimal places. One
        // frame moves up to 40 / 30 = 1.33, so 0.7 allows just over half a frame.
        Assert.Equal((start + 40) / 2, Read(b, turns, index), 0.7f);
        e.Run(0.25, Frame);
        Assert.Equal(40, Read(b, turns, index), 3);
        e.Run(0.5, Frame);
        Assert.Equal(start, Read(b, turns, index), 3);
        e.Run(0.5, Frame);
        Assert.Equal(40, Read(b, turns, index), 3);
        Assert.True(b.Running!.IsRunning);
        // Only the named axis moves.
        var now = turns ? b.Transform.LocalEulerAngles : b.Transform.LocalPosition;
        for (int i = 0; i < 3; i++)
            if (i != index) Assert.Equal(i == 0 ? others.X : i == 1 ? others.Y : others.Z, i == 0 ? now.X : i == 1 ? now.Y : now.Z, 3);
    }

    /// <summary>
    /// A linear curve would be at 6 at half time, so the expected 3.5 shows that easeType is used.
    /// </summary>
    [Fact]
    public void A_decoration_follows_its_ease_curve()
    {
        using var e = new GameEngine();
        var b = Decoration<HorizontalMovement>("x", 11, 1f, 0f, Ease.InQuad);
        e.Step(Frame);
        e.Run(0.5, Frame);
        // A quarter of the way at half time: 1 + 10 * 0.25.
        Assert.Equal(3.5f, b.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void The_plain_bob_is_linear_one_second_each_way_without_delay_whatever_its_fields()
    {
        using var e = new GameEngine();
        // Time, delay and ease are set to values that would spoil the result if they were used.
        // Only the axis and the target count: from 2 to 12 in one second, then back.
        var b = Decoration<AnimationScript>("y", 12, 9f, 5f, Ease.OutBounce);
        e.Step(Frame);
        e.Run(0.5, Frame);
        Assert.Equal(7f, b.Transform.LocalPosition.Y, 1);
        e.Run(0.5, Frame);
        Assert.Equal(12f, b.Transform.LocalPosition.Y, 3);
        e.Run(1.0, Frame);
        Assert.Equal(2f, b.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// On an element with a rect the tween drives the anchored position, to x = -20 itself and not
    /// by -20, and leaves y alone.
    /// </summary>
    [Fact]
    public void A_user_interface_decoration_moves_its_anchored_position()
    {
        using var e = new GameEngine();
        var o = SceneObject.CreateUi("Arrow");
        o.Rect!.AnchoredPosition = new Vector2(-36, 5);
        var b = o.AddBehaviour<HorizontalMovement>();
        b.axis = "x";
        b.value = -20;
        b.time = 0.5f;
        e.Step(Frame);
        e.Run(0.5, Frame);
        Assert.Equal(new Vector2(-20, 5), o.Rect.AnchoredPosition);
    }

    /// <summary>
    /// One unusable setting per row: an unknown, empty or null axis, a value that is not a number,
    /// a negative time, an endless delay. Each must end in a log entry without a tween, not in an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("w", 1f, 1f, 0f)]
    [InlineData("", 1f, 1f, 0f)]
    [InlineData(null, 1f, 1f, 0f)]
    [InlineData("x", float.NaN, 1f, 0f)]
    [InlineData("x", 1f, -1f, 0f)]
    [InlineData("x", 1f, 1f, float.PositiveInfinity)]
    public void Unusable_settings_leave_the_decoration_still_and_say_why(string? axis, float value, float time, float delay)
    {
        using var e = new GameEngine();
        var b = Decoration<VerticalMovement>(axis!, value, time, delay, Ease.Linear);
        e.Run(1.0, Frame);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        Assert.Null(b.Running);
        Assert.True(e.Log.Contains("do not make a tween"));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_spin_turns_a_quarter_turn_a_second_at_90_whatever_the_frame_rate(int fps)
    {
        using var e = new GameEngine();
        var o = new SceneObject("Wheel");
        var spin = o.AddBehaviour<ObjectRotation>();
        spin.speed = 90;
        spin.y = true;
        // The reference direction is taken after the starting frame, so whatever that frame turns
        // does not count towards the quarter turn.
        e.Step(1.0 / fps);
        var first = o.Transform.Forward;
        e.Run(1.0, 1.0 / fps);
        // A quarter turn to the left about +Y takes forward (−Z) to −X.
        var turned = Vector3.Transform(first, Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2));
        Assert.True(Vector3.Distance(turned, o.Transform.Forward) < 1e-3f, $"forward {o.Transform.Forward}, expected {turned}");
    }

    [Fact]
    public void The_spin_turns_about_each_chosen_axis_and_only_those()
    {
        using var e = new GameEngine();
        var o = new SceneObject("Sign");
        var spin = o.AddBehaviour<ObjectRotation>();
        spin.speed = 45;
        spin.x = true;
        spin.y = false;
        spin.z = false;
        e.Run(1.0, Frame);
        var angles = o.Transform.LocalEulerAngles;
        // The range allows for the starting frame, one frame being 0.75 degrees, and the absolute
        // value leaves the direction of the turn open.
        Assert.InRange(MathF.Abs(angles.X), 40f, 50f);
        Assert.Equal(0f, angles.Y, 2);
        Assert.Equal(0f, angles.Z, 2);
    }
}
