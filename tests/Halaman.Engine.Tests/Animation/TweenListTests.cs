/*
 * Runs motions on scene objects frame by frame in a harness and compares what was seen. TwoLegs
 * performs one motion in two ways, through a Tween or through a routine that steps every frame,
 * and Run records position and scale after each frame so that the two recordings can be compared
 * whole. Recorder only starts a tween and notes when its arrival is told, which serves the cases
 * for order, holding and interrupting. In both components the tween calls Arrived on its owner,
 * and the owner decides there whether another leg follows.
 */
using System.Numerics;
using Halaman.Engine.Animation;
using Halaman.Engine.Hosting;
using Halaman.Engine.Mathematics;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Tests.Animation;

/// <summary>
/// A motion whose plain frames a tween takes must move its object exactly as the same motion
/// stepping every frame itself, end on the same frame, follow a rate written to it from the
/// next step, and hold, stop and hear of its arrival as its owner expects.
/// </summary>
public class TweenListTests
{
    /// <summary>Approaches one target, then a second, then writes the frame it ended on; by a tween or by a routine stepping every frame.</summary>
    internal sealed class TwoLegs : Component, ITweenOwner
    {
        public bool ByTween;
        public TweenProperty Property;
        public Vector2 First;
        public Vector2 Second;
        public float Rate = 30f;
        public float Threshold = 0.1f;
        /// <summary>
        /// Stays at -1 until the second leg has ended, so -1 in a recording means the motion never
        /// finished.
        /// </summary>
        public int EndedAtFrame = -1;
        public Routine? Handle;
        public Tween? Tween;
        /// <summary>
        /// 0 while approaching First, 1 while approaching Second, 2 once done; in that last state
        /// Step does nothing and returns false.
        /// </summary>
        private int leg;
        private Legs? legs;

        public void Go()
        {
            leg = 0;
            if (ByTween)
            {
                // Created once and reused by later calls. In routine mode it stays null, and that
                // is what keeps Toward from starting a tween there.
                Tween ??= NewTween(this);
                Step();
            }
            else
            {
                StartRoutine((legs ??= new Legs(this)).Begin(), ref Handle);
            }
        }

        public void SetRate(float rate)
        {
            // The field is written in both modes: the routine reads it at each step, and the next
            // leg passes it to Tween.Start. A tween already under way has its own rate, so that is
            // written as well.
            Rate = rate;
            if (Tween is { IsRunning: true })
                Tween.Rate = rate;
        }

        public bool Running => ByTween ? Tween!.IsRunning : Handle!.IsRunning;

        /// <summary>
        /// The tween's arrival runs the same step as the routine. At the end of the first leg,
        /// Toward(First) returns false and the first move toward Second happens in the same call,
        /// so no frame is lost between legs.
        /// </summary>
        public void Arrived(Tween tween) => Step();

        // One step of the motion; true while it goes on.
        private bool Step()
        {
            if (leg == 0)
            {
                if (Toward(First))
                    return true;
                leg = 1;
            }
            if (leg == 1)
            {
                if (Toward(Second))
                    return true;
                leg = 2;
                EndedAtFrame = (int)Time.Frame;
            }
            return false;
        }

        private bool Toward(Vector2 target)
        {
            var rect = SceneObject.Rect;
            Vector2 value = Property == TweenProperty.Position ? rect.AnchoredPosition : new Vector2(rect.LocalScale.X, rect.LocalScale.Y);
            // The distance is tested before moving, so a leg ends on the step after the one that
            // came within the threshold, and that step leaves the object where it is. Arrival does
            // not snap the value onto the target.
            if (Vector2.Distance(value, target) <= Threshold)
                return false;
            value = VectorMath.MoveTowards(value, target, Rate * Time.DeltaTime);
            if (Property == TweenProperty.Position)
                rect.AnchoredPosition = value;
            else
                rect.LocalScale = new Vector3(value, 0f);
            // This step is already taken by hand; the tween takes the following ones, with the
            // same target, rate and threshold, until it tells of its arrival.
            Tween?.Start(rect, Property, target, Rate, Threshold);
            return true;
        }

        private sealed class Legs(TwoLegs owner) : RoutineSteps
        {
            public Legs Begin() => this;

            protected internal override bool Step() => owner.Step();
        }
    }

    /// <summary>
    /// Plays one motion in a harness of its own and returns one entry per frame plus a closing
    /// entry. The during callback runs before the step of its frame, so a change made at frame 3
    /// can first show in entry 3.
    /// </summary>
    private static List<(Vector2 Position, Vector3 Scale)> Run(bool byTween, TweenProperty property, Vector2 first, Vector2 second,
        float rate, float threshold, float dt, int frames, Action<TwoLegs, int>? during = null)
    {
        using var h = new Harness(dt);
        var legs = h.StartWith<TwoLegs>();
        legs.ByTween = byTween;
        legs.Property = property;
        legs.First = first;
        legs.Second = second;
        legs.Rate = rate;
        legs.Threshold = threshold;
        // Toward writes 0 to the scale's Z, so Z starts at 0 and only X and Y can change in the
        // recording.
        legs.SceneObject.Rect.LocalScale = new Vector3(1f, 1f, 0f);
        legs.Go();
        var seen = new List<(Vector2, Vector3)>();
        for (int i = 0; i < frames; i++)
        {
            during?.Invoke(legs, i);
            h.Step();
            seen.Add((legs.SceneObject.Rect.AnchoredPosition, legs.SceneObject.Rect.LocalScale));
        }
        // Packs the end frame and the running flag into a position, so that comparing two lists
        // also compares how the motions ended. (-1, 0) means stopped before finishing.
        seen.Add((new Vector2(legs.EndedAtFrame, legs.Running ? 1 : 0), Vector3.Zero));
        return seen;
    }

    [Theory]
    [InlineData(TweenProperty.Position, 3f, 4f, -7f, 1.5f, 30f, 0.1f, 0.02f)]
    [InlineData(TweenProperty.Position, 100f, 0f, 100f, 0.05f, 170f, 0.1f, 1f / 60f)]
    // A threshold wider than a frame's step: the leg ends short of the target.
    [InlineData(TweenProperty.Position, -2f, 9f, 5f, 5f, 40f, 0.9f, 0.02f)]
    [InlineData(TweenProperty.Scale, 2f, 2f, 0.5f, 0.5f, 3f, 0.0001f, 0.02f)]
    [InlineData(TweenProperty.Scale, 0f, 0f, 1f, 1f, 0.7f, 0.0001f, 1f / 30f)]
    public void A_tween_takes_the_same_steps_the_motion_would_and_it_ends_on_the_same_frame(
        TweenProperty property, float x1, float y1, float x2, float y2, float rate, float threshold, float dt)
    {
        var first = new Vector2(x1, y1);
        var second = new Vector2(x2, y2);
        // 200 frames are enough for each row. The slowest is the last: 0.7 / 30 is about 0.023 a
        // frame, and two legs of about 1.41 take some 122 frames.
        var itself = Run(false, property, first, second, rate, threshold, dt, 200);
        var tweened = Run(true, property, first, second, rate, threshold, dt, 200);
        Assert.Equal(itself, tweened);
        // Without this, two motions that both failed to finish would still compare as equal.
        Assert.NotEqual(-1f, itself[^1].Position.X);
    }

    [Fact]
    public void A_rate_written_to_the_tween_applies_from_its_next_step_and_a_stop_or_hiding_ends_it_where_it_stands()
    {
        static void Faster(TwoLegs legs, int frame)
        {
            if (frame == 4)
                legs.SetRate(60f);
        }
        // At 0.02 seconds a frame, the rate of 30 moves 0.6 a frame and 60 moves 1.2. Twelve
        // frames do not reach 50, so the recordings cover only the change of rate.
        var itself = Run(false, TweenProperty.Position, new Vector2(50f, 0f), Vector2.Zero, 30f, 0.1f, 0.02f, 12, Faster);
        var tweened = Run(true, TweenProperty.Position, new Vector2(50f, 0f), Vector2.Zero, 30f, 0.1f, 0.02f, 12, Faster);
        Assert.Equal(itself, tweened);

        var stopped = Run(true, TweenProperty.Position, new Vector2(50f, 0f), Vector2.Zero, 30f, 0.1f, 0.02f, 10,
            (legs, frame) => { if (frame == 3) legs.StopAllRoutines(); });
        // Entry 2 is the last frame before the stop at frame 3; the position must not have changed
        // by entry 9.
        Assert.Equal(stopped[2].Position, stopped[9].Position);
        Assert.Equal(new Vector2(-1f, 0f), stopped[^1].Position);

        var hidden = Run(true, TweenProperty.Position, new Vector2(50f, 0f), Vector2.Zero, 30f, 0.1f, 0.02f, 10,
            (legs, frame) =>
            {
                if (frame == 3)
                    legs.SceneObject.SetActive(false);
                // Showing the object again does not resume the tween: it stays where it was when
                // hidden.
                if (frame == 5)
                    legs.SceneObject.SetActive(true);
            });
        Assert.Equal(hidden[2].Position, hidden[9].Position);
        Assert.Equal(new Vector2(-1f, 0f), hidden[^1].Position);
    }

    /// <summary>Records when it is told of an arrival; a held or interrupted tween for the hold and interrupt cases.</summary>
    internal sealed class Recorder : Component, ITweenOwner
    {
        public List<string> Told = new();
        public Tween Tween = null!;

        public void Go(Vector2 target, float rate)
        {
            Tween ??= NewTween(this);
            Tween.Start(SceneObject.Rect, TweenProperty.Position, target, rate, 0.1f);
        }

        /// <summary>
        /// Name, frame and X go into one string, so a single list comparison checks who was told,
        /// when, in what order and where the object stood.
        /// </summary>
        public void Arrived(Tween tween) => Told.Add($"{SceneObject.Name}@{Time.Frame} at {SceneObject.Rect.AnchoredPosition.X}");
    }

    [Fact]
    public void Arrivals_are_told_after_the_step_in_list_order_and_a_held_tween_waits_unless_interrupted()
    {
        using var h = new Harness(0.1f);
        var a = h.StartWith<Recorder>();
        var b = a.SceneObject.Scene.CreateObject("B").AddComponent<Recorder>();
        var told = new List<string>();
        a.Told = b.Told = told;
        // B is started before the other one on purpose: the arrivals below come in the order of
        // starting, not of creation.
        b.Go(new Vector2(1f, 0f), 10f);
        a.Go(new Vector2(1f, 0f), 10f);
        // Started on frame 0: the first step is on frame 1, the arrival (within 0.1) on frame 2.
        h.Step();
        Assert.Equal(1f, a.SceneObject.Rect.AnchoredPosition.X);
        Assert.Empty(told);
        h.Step();
        Assert.Equal(["B@2 at 1", "Object@2 at 1"], told);
        Assert.Equal(0, a.SceneObject.Scene.Tweens.Count);

        // Go only starts the tween and moves nothing itself, so any movement during the next three
        // frames would come from the held tween.
        a.Go(new Vector2(5f, 0f), 10f);
        a.Tween.Held = true;
        for (int i = 0; i < 3; i++)
            h.Step();
        Assert.Equal(1f, a.SceneObject.Rect.AnchoredPosition.X);
        // Interrupting ends even a held tween: its owner is told on the next step, the third
        // entry, although the object is still at 1 and far from 5.
        a.Tween.Interrupt();
        h.Step();
        Assert.Equal(3, told.Count);
        Assert.Equal(1f, a.SceneObject.Rect.AnchoredPosition.X);
        Assert.False(a.Tween.IsRunning);
    }
}
