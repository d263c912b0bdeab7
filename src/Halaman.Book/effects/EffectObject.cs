/*
 * Turns a named effect into one call on an object's CanvasAnimation, so that scene data can choose
 * a motion by value. SlideInEffect and BounceInEffect pass their own smaller enums through an Of
 * overload first, while FullEffect hands its entry's value straight to Play. Of maps by offset,
 * not by name, so the two sets of enums must keep the same order. No state is held here: opacity,
 * time-outs and the playing state stay with the facade.
 */
using Halaman.Book.Animation;

namespace Halaman.Book.Effects;

/// <summary>A motion a sequencer entry plays on its object through the object's facade.</summary>
public enum EffectObject
{
    NONE = 0,
    /// <summary>
    /// The four slide-ins must stay consecutive and in the order of SlideInEffectObject: LEFT (4)
    /// becomes 1 + (4 - 1) = 4, SLIDEIN_LEFT.
    /// </summary>
    SLIDEIN_UP = 1,
    SLIDEIN_DOWN = 2,
    SLIDEIN_RIGHT = 3,
    SLIDEIN_LEFT = 4,
    SLIDEOUT_UP = 5,
    SLIDEOUT_DOWN = 6,
    SLIDEOUT_RIGHT = 7,
    SLIDEOUT_LEFT = 8,
    /// <summary>
    /// The same rule ties these four to BounceInEffectObject: NOTGROW_BOUNCE (3) becomes 9 + (3 -
    /// 1) = 11.
    /// </summary>
    BOUNCEIN_GROW_BOUNCE = 9,
    BOUNCEIN_GROW_NOTBOUNCE = 10,
    BOUNCEIN_NOTGROW_BOUNCE = 11,
    BOUNCEIN_NOTGROW_NOTBOUNCE = 12,
    BOUNCEOUT_GROW_BOUNCE = 13,
    BOUNCEOUT_GROW_NOTBOUNCE = 14,
    BOUNCEOUT_NOTGROW_BOUNCE = 15,
    BOUNCEOUT_NOTGROW_NOTBOUNCE = 16,
    SWING_VERTICAL = 17,
    SWING_HORIZONTAL = 18,
    SWING_TO_SCREEN = 19,
    MOVE_TO_DEFAULT = 20,
    MOVE_TO_SET = 21,
}

/// <summary>The facade call behind each <see cref="EffectObject"/>, shared by the sequencers, the entry effects and the gallery.</summary>
public static class EffectPlays
{
    /// <summary>The sequencer's name for an entry slide-in; an unknown value plays nothing.</summary>
    public static EffectObject Of(SlideInEffectObject slide) =>
        slide is >= SlideInEffectObject.UP and <= SlideInEffectObject.LEFT
            ? EffectObject.SLIDEIN_UP + (slide - SlideInEffectObject.UP)
            : EffectObject.NONE;

    /// <summary>The sequencer's name for an entry bounce-in; an unknown value plays nothing.</summary>
    public static EffectObject Of(BounceInEffectObject bounce) =>
        bounce is >= BounceInEffectObject.GROW_BOUNCE and <= BounceInEffectObject.NOTGROW_NOTBOUNCE
            ? EffectObject.BOUNCEIN_GROW_BOUNCE + (bounce - BounceInEffectObject.GROW_BOUNCE)
            : EffectObject.NONE;

    /// <summary>Plays <paramref name="effect"/> on <paramref name="ca"/>; <c>NONE</c> and unknown values play nothing.</summary>
    public static void Play(CanvasAnimation ca, EffectObject effect)
    {
        // There is no default case, so NONE or an undefined number falls through and leaves the
        // object's opacity as it was.
        switch (effect)
        {
            case EffectObject.SLIDEIN_UP: ca.slideIn(Posisi.ATAS); break;
            // The side is where the object enters from, not where it heads:
            // EffectSlideObject.effectUp uses this same call to raise a panel from below.
            case EffectObject.SLIDEIN_DOWN: ca.slideIn(Posisi.BAWAH); break;
            case EffectObject.SLIDEIN_RIGHT: ca.slideIn(Posisi.KANAN); break;
            case EffectObject.SLIDEIN_LEFT: ca.slideIn(Posisi.KIRI); break;
            case EffectObject.SLIDEOUT_UP: ca.slideOut(Posisi.ATAS); break;
            case EffectObject.SLIDEOUT_DOWN: ca.slideOut(Posisi.BAWAH); break;
            case EffectObject.SLIDEOUT_RIGHT: ca.slideOut(Posisi.KANAN); break;
            case EffectObject.SLIDEOUT_LEFT: ca.slideOut(Posisi.KIRI); break;
            // The arguments are membesar, then isBouncing, matching the GROW and BOUNCE parts of
            // the name.
            case EffectObject.BOUNCEIN_GROW_BOUNCE: ca.bounceIn(true, true); break;
            case EffectObject.BOUNCEIN_GROW_NOTBOUNCE: ca.bounceIn(true, false); break;
            case EffectObject.BOUNCEIN_NOTGROW_BOUNCE: ca.bounceIn(false, true); break;
            case EffectObject.BOUNCEIN_NOTGROW_NOTBOUNCE: ca.bounceIn(false, false); break;
            case EffectObject.BOUNCEOUT_GROW_BOUNCE: ca.bounceOut(true, true); break;
            case EffectObject.BOUNCEOUT_GROW_NOTBOUNCE: ca.bounceOut(true, false); break;
            case EffectObject.BOUNCEOUT_NOTGROW_BOUNCE: ca.bounceOut(false, true); break;
            case EffectObject.BOUNCEOUT_NOTGROW_NOTBOUNCE: ca.bounceOut(false, false); break;
            // A swing does not count in isPlaying and schedules no forced stop, so a FullEffect
            // entry with waitAnimation is not held by it.
            case EffectObject.SWING_VERTICAL: ca.swing(SwingDirection.VERTICAL); break;
            case EffectObject.SWING_HORIZONTAL: ca.swing(SwingDirection.HORIZONTAL); break;
            case EffectObject.SWING_TO_SCREEN: ca.swing(SwingDirection.TO_SCREEN); break;
            case EffectObject.MOVE_TO_DEFAULT: ca.moveToDefault(); break;
            // No distance comes with the effect, so the overload without one takes the move
            // component's own.
            case EffectObject.MOVE_TO_SET: ca.moveToSet(); break;
        }
    }
}
