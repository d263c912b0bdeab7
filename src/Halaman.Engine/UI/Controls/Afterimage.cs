using Halaman.Engine.Scenes;

namespace Halaman.Engine.UI.Controls;

/// <summary>
/// Draws another object in this one's place in the drawing order: that object and what is
/// under it, as they stand (hidden or not), where they stand, at this object's opacity and
/// inside the clip this object is drawn in. It only draws: nothing of it takes taps, and the
/// object it shows runs none of its steps for being shown this way. A page that has just
/// been turned away leaves through one, fading, while the next one comes in.
/// </summary>
public sealed class Afterimage : Component
{
    /// <summary>The object shown; none draws nothing.</summary>
    public SceneObject? Source { get; set; }
}
