/*
 * Runs the same two-leg movement once with the body stepping every frame and once with the frames
 * handed to the runner, then compares the two recordings for exact equality. Run builds a fresh
 * harness, starts TwoLegs and records position and scale after each step, adding the end frame and
 * running state as a last entry. Inside TwoLegs, each leg makes its first move itself, and
 * Approaching gives the following ones away until the leg is over or TakeBack is called.
 */
using System.Numerics;
using Halaman.Engine.Hosting;
using Halaman.Engine.Mathematics;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Engine.Tests.Routines;

/// <summary>
/// A routine that hands its plain approach frames to the runner must move its object exactly as
/// the same routine stepping every frame itself, end on the same frame, and take its stepping
/// back when asked.
/// </summary>
public class HandedApproachTests
{
    /// <summary>Approaches one target, then a second, then writes a marker; hands its frames over when told to.</summary>
    internal sealed class TwoLegs : Component
    {
        public bool HandOver;
        public RectMotion Property;
        public Vector2 First;
        public Vector2 Second;
        public float Rate = 30f;
        /// <summary>
        /// The distance at which a leg counts as finished; it is tested before a move, not after.
        /// </summary>
        public float Threshold = 0.1f;
        /// <summary>
        /// Stays -1 until both legs are over, which lets a test tell a finished run from an
        /// unfinished one.
        /// </summary>
        public int EndedAtFrame = -1;
        public Routine? Handle;
        private Legs? legs;

        /// <summary>
        /// One Legs object serves every start; Begin resets it, so a second Go begins with the
        /// first leg again.
        /// </summary>
        public void Go() => StartRoutine((legs ??= new Legs(this)).Begin(), ref Handle);

        public void TakeBack() => legs?.TakeBack();

        private sealed class Legs(TwoLegs owner) : RoutineSteps
        {
            private int leg;

            public Legs Begin()
            {
                leg = 0;
                return this;
            }

            public void TakeBack() => EndApproach();

            /// <summary>
            /// True asks for another frame, false ends the routine. When the first leg is over the
            /// code falls through, so the second leg makes its first move in that same frame and
            /// none is lost.
            /// </summary>
            protected internal override bool Step()
            {
                if (leg == 0)
                {
                    if (Toward(owner.First))
                        return true;
                    leg = 1;
                }
                if (leg == 1)
                {
                    if (Toward(owner.Second))
                        return true;
                    leg = 2;
                    owner.EndedAtFrame = (int)owner.Time.Frame;
                }
                return false;
            }

            private bool Toward(Vector2 target)
            {
                var rect = owner.SceneObject.Rect;
                Vector2 value = owner.Property == RectMotion.Position ? rect.AnchoredPosition : new Vector2(rect.LocalScale.X, rect.LocalScale.Y);
                // From zero to (3, 4) at 30 per second and 0.02 s frames, each move is 0.6. Eight
                // moves leave 0.2, still over 0.1; the ninth lands on the target, and the tenth
                // call returns false.
                if (Vector2.Distance(value, target) <= owner.Threshold)
                    return false;
                value = VectorMath.MoveTowards(value, target, owner.Rate * owner.Time.DeltaTime);
                if (owner.Property == RectMotion.Position)
                    rect.AnchoredPosition = value;
                else
                    rect.LocalScale = new Vector3(value, 0f);
                // Handed over only after this frame's move, so the runner begins with the next
                // frame. The rate is passed by value, so a later change to owner.Rate does not
                // reach the handed approach.
                if (owner.HandOver)
                    Approaching(rect, owner.Property, target, owner.Rate, owner.Threshold);
                return true;
            }
        }
    }

    private static List<(Vector2 Position, Vector3 Scale)> Run(bool handOver, RectMotion property, Vector2 first, Vector2 second,
        float rate, float threshold, float dt, int frames, Action<TwoLegs, int>? during = null)
    {
        using var h = new Harness(dt);
        var legs = h.StartWith<TwoLegs>();
        legs.HandOver = handOver;
        legs.Property = property;
        legs.First = first;
        legs.Second = second;
        legs.Rate = rate;
        legs.Threshold = threshold;
        // Toward writes a z scale of 0, so starting from 0 keeps z the same through the run.
        legs.SceneObject.Rect.LocalScale = new Vector3(1f, 1f, 0f);
        legs.Go();
        var seen = new List<(Vector2, Vector3)>();
        for (int i = 0; i < frames; i++)
        {
            // Called before the step with a count from zero, so a change made at 3 acts on the
            // fourth frame.
            during?.Invoke(legs, i);
            h.Step();
            seen.Add((legs.SceneObject.Rect.AnchoredPosition, legs.SceneObject.Rect.LocalScale));
        }
        // Not a position: X holds the end frame and Y is 1 while the routine runs. Comparing the
        // lists thereby compares the endings too.
        seen.Add((new Vector2(legs.EndedAtFrame, legs.Handle!.IsRunning ? 1 : 0), Vector3.Zero));
        return seen;
    }

    /// <summary>
    /// The values are the two targets, the rate, the threshold and the frame time. In the second
    /// row the targets lie 0.05 apart, under the threshold of 0.1, so the second leg ends without a
    /// move.
    /// </summary>
    [Theory]
    [InlineData(RectMotion.Position, 3f, 4f, -7f, 1.5f, 30f, 0.1f, 0.02f)]
    [InlineData(RectMotion.Position, 100f, 0f, 100f, 0.05f, 170f, 0.1f, 1f / 60f)]
    // A threshold wider than a frame's step: the phase ends short of the target.
    [InlineData(RectMotion.Position, -2f, 9f, 5f, 5f, 40f, 0.9f, 0.02f)]
    [InlineData(RectMotion.Scale, 2f, 2f, 0.5f, 0.5f, 3f, 0.0001f, 0.02f)]
    [InlineData(RectMotion.Scale, 0f, 0f, 1f, 1f, 0.7f, 0.0001f, 1f / 30f)]
    public void The_runner_takes_the_same_steps_the_body_would_and_the_routine_ends_on_the_same_frame(
        RectMotion property, float x1, float y1, float x2, float y2, float rate, float threshold, float dt)
    {
        var first = new Vector2(x1, y1);
        var second = new Vector2(x2, y2);
        var itself = Run(false, property, first, second, rate, threshold, dt, 200);
        var handed = Run(true, property, first, second, rate, threshold, dt, 200);
        Assert.Equal(itself, handed);
        // Two runs that never finished could also be equal; this makes sure the routine ended
        // within the 200 frames.
        Assert.NotEqual(-1f, itself[^1].Position.X);
    }

    [Fact]
    public void A_stop_ends_a_handed_approach_at_once_and_taking_it_back_lets_the_body_step_again()
    {
        var stopped = Run(true, RectMotion.Position, new Vector2(50f, 0f), Vector2.Zero, 30f, 0.1f, 0.02f, 10,
            (legs, frame) => { if (frame == 3) legs.Handle!.Stop(); });
        // The stop comes before the fourth step, so entry 2 holds the last move and the position
        // must not change after it.
        Assert.Equal(stopped[2].Position, stopped[9].Position);
        Assert.Equal(0f, stopped[^1].Position.Y);

        // Taken back, the body steps every frame again: with its rate changed meanwhile, the
        // frames after that follow the new rate, as a body stepping itself would.
        static void Faster(TwoLegs legs, int frame)
        {
            if (frame != 4)
                return;
            legs.Rate = 60f;
            legs.TakeBack();
        }
        // This run has handed nothing over, so only the rate matters to it: moves grow from 0.6 to
        // 1.2 from the fifth frame on, and the handed run must match.
        var itself = Run(false, RectMotion.Position, new Vector2(50f, 0f), Vector2.Zero, 30f, 0.1f, 0.02f, 12, Faster);
        var handed = Run(true, RectMotion.Position, new Vector2(50f, 0f), Vector2.Zero, 30f, 0.1f, 0.02f, 12, Faster);
        Assert.Equal(itself, handed);
    }
}
