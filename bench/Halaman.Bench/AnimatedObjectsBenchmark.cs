using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halaman.Book.Animation;
using Halaman.Book.Effects;
using Halaman.Engine;
using Halaman.Engine.Animation;
using Halaman.Engine.Mathematics;
using Halaman.Engine.Scenes;
using Halaman.Engine.Storage;

namespace Halaman.Bench;

/// <summary>
/// One frame of 10,000 UI objects in motion, a fifth each moving, bouncing, swinging,
/// sliding and playing a looping keyframe clip (speeds chosen so no motion ends while
/// measured), against a hand-written loop over arrays doing the same math. Built two ways:
/// each object with only the component that moves it, and (<see cref="AsSceneFiles"/>) as a
/// scene file builds a picture, with the facade and all five motions on every object and the
/// plays started through the facade. The goal: <c>Engine</c> within 1.5 × <c>HandLoop</c> and
/// under 0.3 ms, with nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class AnimatedObjectsBenchmark
{
    private const float Dt = 1f / 60f;
    private const int Kinds = 5;

    private Runtime runtime = null!;
    private HandScene hand = null!;

    [Params(10_000)]
    public int Objects { get; set; }

    /// <summary>Every object carries the facade and the five motions, as in the shipped scenes.</summary>
    [Params(false, true)]
    public bool AsSceneFiles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new MemoryKeyValueStore());
        var scene = new Scene("Animated");
        var canvas = scene.CreateObject("Canvas");
        var clip = LoopClip();
        for (int i = 0; i < Objects; i++)
        {
            var o = scene.CreateObject("O" + i, canvas);
            o.Rect.Size = new Vector2(40, 40);
            int kind = i % Kinds;
            if (AsSceneFiles)
            {
                // The order of a picture in a scene file: the facade, then the five motions.
                o.AddComponent<CanvasAnimation>();
                o.AddComponent<SlideAnimation>();
                o.AddComponent<BounceAnimation>();
                o.AddComponent<SwingAnimation>();
                o.AddComponent<MoveAnimation>();
                o.AddComponent<FadeAnimation>();
            }
            switch (kind)
            {
                case 0:
                    var move = o.GetComponent<MoveAnimation>() ?? o.AddComponent<MoveAnimation>();
                    move.speed = MoveSpeed;
                    move.distance = new Vector2(1e6f, 0);
                    break;
                case 1:
                    (o.GetComponent<BounceAnimation>() ?? o.AddComponent<BounceAnimation>()).speed = BounceSpeed;
                    break;
                case 2:
                    var swing = o.GetComponent<SwingAnimation>() ?? o.AddComponent<SwingAnimation>();
                    swing.direction = SwingDirection.HORIZONTAL;
                    swing.distance = 10f;
                    swing.speed = 0.1f;
                    break;
                case 3:
                    (o.GetComponent<SlideAnimation>() ?? o.AddComponent<SlideAnimation>()).speed = MoveSpeed;
                    break;
                default:
                    var animator = o.AddComponent<KeyframeAnimator>();
                    animator.AddClip(clip);
                    animator.PlayOnActivate = clip.Name;
                    break;
            }
        }
        runtime.LoadScene(scene);
        foreach (var o in canvas.Children)
        {
            if (o.GetComponent<CanvasAnimation>() is { } facade)
            {
                switch (int.Parse(o.Name.AsSpan(1)) % Kinds)
                {
                    case 0: facade.moveToSet(); break;
                    case 1: facade.bounceIn(membesar: true, isBouncing: false); break;
                    case 3: facade.slideIn(Posisi.KIRI); break;
                }
                continue;
            }
            o.GetComponent<MoveAnimation>()?.moveToDistanceSet();
            if (o.GetComponent<BounceAnimation>() is { } bounce)
            {
                bounce.setDefaultScale(Vector2.One);
                bounce.bounceIn(membesar: true, isBouncing: false);
            }
            o.GetComponent<SlideAnimation>()?.slideIn(Posisi.KIRI);
        }
        // Past the facade's return to full opacity a second after activation.
        for (int i = 0; i < 70; i++)
            runtime.Step(Dt);

        hand = new HandScene(Objects, clip);
        for (int i = 0; i < 70; i++)
            hand.Step(Dt);
    }

    // Slow enough that the moves, slides and bounces are still under way after millions of frames.
    private const float MoveSpeed = 0.0001f;
    private const float BounceSpeed = 0.00001f;

    private static KeyframeClip LoopClip()
    {
        var clip = new KeyframeClip("pulse") { Length = 2f, Loop = true };
        var position = new KeyframeTrack { Property = TrackProperty.Position };
        position.Keys.AddRange([new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(30, 10, 0)), new Keyframe(2, Vector3.Zero)]);
        var scale = new KeyframeTrack { Property = TrackProperty.Scale };
        scale.Keys.AddRange([new Keyframe(0, Vector3.One), new Keyframe(1, new Vector3(1.2f, 1.2f, 1)), new Keyframe(2, Vector3.One)]);
        clip.Tracks.Add(position);
        clip.Tracks.Add(scale);
        return clip;
    }

    [Benchmark]
    public void Engine() => runtime.Step(Dt);

    [Benchmark(Baseline = true)]
    public void HandLoop() => hand.Step(Dt);

    /// <summary>The same motions as plain arrays and loops.</summary>
    private sealed class HandScene
    {
        private readonly Vector2[] position;
        private readonly Vector3[] scale;
        private readonly Vector2[] target;
        private readonly bool[] swingBack;
        private readonly double[] clipTime;
        private readonly KeyframeClip clip;
        private readonly int count;

        public HandScene(int count, KeyframeClip clip)
        {
            this.count = count;
            this.clip = clip;
            position = new Vector2[count];
            scale = new Vector3[count];
            target = new Vector2[count];
            swingBack = new bool[count];
            clipTime = new double[count];
            for (int i = 0; i < count; i++)
            {
                scale[i] = Vector3.One;
                switch (i % Kinds)
                {
                    case 0: target[i] = new Vector2(1e6f, 0); break;
                    case 1: scale[i] = Vector3.Zero; break;
                    case 3: position[i] = new Vector2(-1080 - 40, 0); break;
                }
            }
        }

        public void Step(float dt)
        {
            for (int i = 0; i < count; i++)
            {
                switch (i % Kinds)
                {
                    case 0:
                    case 3:
                        Approach(ref position[i], target[i], MoveSpeed * 100f * dt, 0.1f);
                        break;
                    case 1:
                        var s = new Vector2(scale[i].X, scale[i].Y);
                        if (Approach(ref s, Vector2.One, 2f * BounceSpeed * dt, 0.0001f))
                            scale[i] = new Vector3(s, 0f);
                        break;
                    case 2:
                        var p = new Vector3(position[i], 0f);
                        var end = new Vector3(swingBack[i] ? 10f : -10f, 0f, 0f);
                        if (Vector3.Distance(p, end) > 0.1f)
                            position[i] = Xy(VectorMath.MoveTowards(p, end, 0.1f * 1000f * dt));
                        else
                            swingBack[i] = !swingBack[i];
                        break;
                    default:
                        double t = clipTime[i] + dt;
                        if (t + 1e-9 >= clip.Length)
                            t %= clip.Length;
                        clipTime[i] = t;
                        position[i] = Xy(clip.Tracks[0].Sample((float)t));
                        scale[i] = clip.Tracks[1].Sample((float)t);
                        break;
                }
            }
        }

        private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

        private static bool Approach(ref Vector2 value, Vector2 to, float maxStep, float threshold)
        {
            if (Vector2.Distance(value, to) <= threshold)
                return false;
            value = VectorMath.MoveTowards(value, to, maxStep);
            return true;
        }
    }
}
