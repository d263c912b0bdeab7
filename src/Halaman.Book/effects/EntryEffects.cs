using Halaman.Book.Animation;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Effects;

/// <summary>The slide-in an object plays each time it is shown.</summary>
public enum SlideInEffectObject
{
    NONE = 0,
    UP = 1,
    DOWN = 2,
    RIGHT = 3,
    LEFT = 4,
}

/// <summary>The bounce-in an object plays each time it is shown.</summary>
public enum BounceInEffectObject
{
    NONE = 0,
    GROW_BOUNCE = 1,
    GROW_NOTBOUNCE = 2,
    NOTGROW_BOUNCE = 3,
    NOTGROW_NOTBOUNCE = 4,
}

/// <summary>
/// Turns a panel into a bottom sheet: <see cref="effectUp"/> slides it up from below the
/// screen into its rest position, <see cref="effectDown"/> slides it down and out, hidden.
/// </summary>
public sealed class EffectSlideObject : Component
{
    private CanvasAnimation? ca;

    protected override void OnCreate() => findObj();

    private void findObj() => ca = GetComponent<CanvasAnimation>();

    public void effectUp() => ca?.slideIn(Posisi.BAWAH);

    public void effectDown() => ca?.slideOut(Posisi.BAWAH);
}

/// <summary>Plays a configured slide-in through the object's facade each time the object is shown.</summary>
public sealed class SlideInEffect : Component
{
    public SlideInEffectObject effectObject = SlideInEffectObject.NONE;
    private CanvasAnimation? ca;

    protected override void OnCreate() => findObj();

    // Listed after the facade on its object, this runs after the facade's own activation,
    // so the full opacity the slide sets is not taken back.
    protected override void OnActivate() => StartEffect(effectObject);

    private void findObj() => ca = GetComponent<CanvasAnimation>();

    public void StartEffect(SlideInEffectObject _effectObject)
    {
        if (ca != null)
            EffectPlays.Play(ca, EffectPlays.Of(_effectObject));
    }
}

/// <summary>Plays a configured bounce-in through the object's facade each time the object is shown.</summary>
public sealed class BounceInEffect : Component
{
    public BounceInEffectObject effectObject = BounceInEffectObject.NONE;
    private CanvasAnimation? ca;

    protected override void OnCreate() => findObj();

    protected override void OnActivate() => StartEffect(effectObject);

    private void findObj() => ca = GetComponent<CanvasAnimation>();

    public void StartEffect(BounceInEffectObject _effectObject)
    {
        if (ca != null)
            EffectPlays.Play(ca, EffectPlays.Of(_effectObject));
    }
}
