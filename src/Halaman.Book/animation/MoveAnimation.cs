using System.Collections;
using System.Numerics;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Animation;

/// <summary>
/// Moves its object from where it stands to its rest position, or to the rest position
/// plus an offset, and reports when it has arrived. A move toward the target of one that
/// runs goes beside it (the object travels faster); a move toward another target takes over.
/// </summary>
public sealed class MoveAnimation : Component
{
    private const float Threshold = 0.1f;

    public Vector2 distance;
    public float speed = 5f;
    private Vector2 defaultPosition;
    private bool playing;
    private readonly List<(Routine Routine, Vector2 Where)> running = new();

    public void setDefaultPosition(Vector2 position) => defaultPosition = position;

    /// <summary>Moves to the rest position plus the configured <see cref="distance"/>.</summary>
    public void moveToDistanceSet() => Move(defaultPosition + distance);

    /// <summary>Moves to the rest position plus <paramref name="dist"/>.</summary>
    public void moveToDistanceSet(Vector2 dist) => Move(defaultPosition + dist);

    public void moveToDefaultPos() => Move(defaultPosition);

    public bool isPlaying() => playing;

    // Hiding the object ends every move routine where it stands; the flag follows them, so
    // callers waiting for the object to come to rest go on.
    protected override void OnDeactivate() => playing = false;

    private void Move(Vector2 where)
    {
        // Two moves pulling toward different targets would hold the object between them for
        // ever, playing all the while; the newer target wins instead.
        running.RemoveAll(m => !m.Routine.IsRunning);
        foreach (var m in running)
        {
            if (m.Where != where)
                StopRoutine(m.Routine);
        }
        running.RemoveAll(m => !m.Routine.IsRunning);
        playing = true;
        if (StartRoutine(MoveRoutine(where)) is { } routine)
            running.Add((routine, where));
        else
            playing = false;
    }

    private IEnumerator MoveRoutine(Vector2 where)
    {
        while (true)
        {
            Vector2 pos = SceneObject.Rect.AnchoredPosition;
            if (!Stepping.Approach(ref pos, where, speed * 100f * Time.DeltaTime, Threshold))
                break;
            SceneObject.Rect.AnchoredPosition = pos;
            yield return null;
        }
        SceneObject.Rect.AnchoredPosition = where;
        playing = false;
    }
}
