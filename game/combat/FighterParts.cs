using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>What a fighter's builder made for it: the bodies, animator and weapon it drives, and how it holds the weapon.</summary>
/// <param name="Pelvis">The root body, jointed to the world.</param>
/// <param name="Head">The head's body.</param>
/// <param name="Animator">The animator of the skeleton the bone followers track.</param>
/// <param name="Weapon">The weapon by the right hand.</param>
/// <param name="Shoulder">The right shoulder point, from which the weapon is held.</param>
/// <param name="HandDistance">How far from the shoulder the weapon is held.</param>
/// <param name="StartingHP">Hit points at the start of a fight.</param>
internal readonly record struct FighterParts(RigidBody Pelvis, RigidBody Head, Animator Animator, Weapon Weapon, Transform Shoulder, float HandDistance, int StartingHP);
