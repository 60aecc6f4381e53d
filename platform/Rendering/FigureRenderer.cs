using Teezooka.Platform.Animation;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Rendering;

/// <summary>
/// Draws its entity as a small figure carrying a launcher, posed from the <see cref="Animator"/> on the same
/// entity: a walk cycle paced by the float "inputmag", an aiming pose while the bool "isAiming" is set, and
/// a recoil each time the trigger "Shoot" fires. The figure stands on the entity's position, facing its forward.
/// </summary>
public sealed class FigureRenderer : Component
{
    public Color bodyColor = new(0.95f, 0.45f, 0.2f, 1f);
    public Color headColor = new(1f, 0.85f, 0.7f, 1f);
    public Color launcherColor = new(0.2f, 0.22f, 0.28f, 1f);

    /// <summary>Height of the figure in world units.</summary>
    public float height = 1.8f;

    public bool visible = true;

    /// <summary>1 draws the figure solid; less draws it see-through, after everything solid, so what it stands in front of shows.</summary>
    [ContentRange(0, 1)] public float alpha = 1f;
}
